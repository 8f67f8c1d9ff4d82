namespace Vostrel.Server.Trust;

/// <summary>Files that hold secrets or scores are for the service's own user alone.</summary>
public static class OwnerOnly
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    /// <summary>Whether users other than the owner may read or write the file.</summary>
    public static bool OthersCanRead(string path) => !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & Others) != 0;

    /// <summary>
    /// The SQLite database made empty and owner-only when missing, so SQLite, which gives its journal and WAL files
    /// the database's own mode, never makes any of them readable to others; files of an older start are narrowed.
    /// </summary>
    public static void Database(string file)
    {
        if (OperatingSystem.IsWindows() || file is "" or ":memory:") return;
        if (!File.Exists(file)) new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Mode }).Dispose();
        foreach (string path in new[] { file, file + "-wal", file + "-shm", file + "-journal" })
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~Mode) != 0) File.SetUnixFileMode(path, Mode);
    }
}
