namespace Vostrel.Platform;

/// <summary>What a host does for the app outside the world: leaving, opening links, the frame rate.</summary>
public interface IAppServices
{
    void Quit();
    /// <summary>Opens the address outside the app (never through a shell).</summary>
    void OpenUrl(string url);
}

/// <summary>The app-level calls the game makes; a host provides them.</summary>
public static class App
{
    static IAppServices? services;

    public static int TargetFrameRate { get; set; } = 60;
    public static bool QuitRequested { get; private set; }

    public static void Use(IAppServices s) => services = s;

    public static void Quit()
    {
        QuitRequested = true;
        services?.Quit();
    }

    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        services?.OpenUrl(url);
    }

    internal static void Reset()
    {
        QuitRequested = false;
        TargetFrameRate = 60;
    }
}
