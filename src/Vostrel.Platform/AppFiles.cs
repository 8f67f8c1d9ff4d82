namespace Vostrel.Platform;

/// <summary>The app's folders: persistent data, data and temporary cache.</summary>
public static class AppFiles
{
    /// <summary>Where the preferences and saved games live.</summary>
    public static string PersistentDataPath { get; private set; } = "";
    /// <summary>The app's data folder (development dumps go here).</summary>
    public static string DataPath { get; private set; } = "";
    /// <summary>Scratch files such as the shared screenshot.</summary>
    public static string TemporaryCachePath { get; private set; } = "";

    /// <summary>
    /// Chooses the folders. An explicit root (from --data-dir or VOSTREL_DATA_DIR) holds all three;
    /// otherwise the platform's usual places are used.
    /// </summary>
    public static void Configure(string? root)
    {
        root ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vostrel");
        PersistentDataPath = root;
        DataPath = Path.Combine(root, "data");
        TemporaryCachePath = Path.Combine(root, "cache");
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(TemporaryCachePath);
    }
}
