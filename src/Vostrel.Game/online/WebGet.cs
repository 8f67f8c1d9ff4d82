namespace Vostrel.Game;

/// <summary>An HTTP GET that answers with the body text, or null on any failure, on the frame loop.</summary>
public interface IWebGet
{
    void Get(string url, Action<string?> answered);
}

/// <summary>Where the advertising requests go; without a service every request fails at once (offline).</summary>
public static class WebGet
{
    public static IWebGet? Service { get; set; }

    public static void Get(string url, Action<string?> answered)
    {
        if (Service == null) answered(null);
        else Service.Get(url, answered);
    }
}
