using System.Reflection;

namespace Vostrel.Platform;

/// <summary>Which build is running: its version (one number for every assembly of the build) and whether a player got it.</summary>
public static class BuildInfo
{
    /// <summary>The build's version, such as "1.0.0".</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>A release build (made by the packaging script); false for development builds, tests included.</summary>
    public static bool IsRelease { get; } =
#if VOSTREL_RELEASE
        true;
#else
        false;
#endif

    /// <summary>The version as a player reads it: development builds say that they are one.</summary>
    public static string Label => IsRelease ? Version : Version + " (development)";

    /// <summary>The operating system and processor, for logs and crash reports.</summary>
    public static string Machine =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}, .NET {Environment.Version}";
}
