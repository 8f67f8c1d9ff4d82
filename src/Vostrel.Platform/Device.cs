namespace Vostrel.Platform;

/// <summary>The device's and the app's identifiers.</summary>
public static class Device
{
    public const string IdFileName = "device-id";

    static string? uniqueIdentifier;

    /// <summary>
    /// A random identifier made on the first run and kept in "device-id" in the persistent folder, so later runs
    /// report the same one.
    /// </summary>
    public static string UniqueIdentifier => uniqueIdentifier ??= LoadOrCreate();

    /// <summary>The app's package identifier; the host sets it from the build settings.</summary>
    public static string PackageIdentifier { get; set; } = "";

    /// <summary>Forgets the cached identifier (it is read again from disk) and clears the package identifier.</summary>
    public static void Reset()
    {
        uniqueIdentifier = null;
        PackageIdentifier = "";
    }

    static string LoadOrCreate()
    {
        string path = Path.Combine(AppFiles.PersistentDataPath, IdFileName);
        switch (StoredFile.Read(path, 1024, "The device id file", out var text))
        {
            case StoredRead.Read when Guid.TryParseExact(text.Trim(), "N", out var stored):
                return stored.ToString("N");
            case StoredRead.Read:
                StoredFile.KeepAside(path, "The device id file", "not an id");
                break;
            case StoredRead.Unreadable:
                // held: this run goes by another id, and the stored one stays for the next
                return Guid.NewGuid().ToString("N");
        }

        string made = Guid.NewGuid().ToString("N");
        try
        {
            AppFiles.WriteText(path, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // still usable for this run; the next run makes another
            Log.Warning($"Device: could not write {path}: {e.Message}");
        }
        return made;
    }
}
