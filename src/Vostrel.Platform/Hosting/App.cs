namespace Vostrel.Platform;

/// <summary>What a host does for the app outside the world: leaving, opening links, the frame rate.</summary>
public interface IAppServices
{
    void Quit();
    /// <summary>Opens the address outside the app (never through a shell); false when the system could not.</summary>
    bool OpenUrl(string url);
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

    /// <summary>Opens the address outside the app; false when there is none or the system could not open it.</summary>
    public static bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        return services?.OpenUrl(url) ?? false;
    }

    internal static void Reset()
    {
        QuitRequested = false;
        TargetFrameRate = 60;
    }
}
