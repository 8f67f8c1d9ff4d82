using System.Runtime.InteropServices;

namespace Vostrel.Platform;

/// <summary>
/// What the app's folders are called: <paramref name="Folder"/> where the platform's own folders are lower case
/// (Linux), <paramref name="Title"/> elsewhere, and the environment variable that moves them all.
/// </summary>
public sealed record AppNames(string Folder, string Title, string DataDirVariable);

/// <summary>The app's folders: persistent data, data and temporary cache.</summary>
public static class AppFiles
{
    /// <summary>Given by the game before the usual places are needed; an explicit root needs none.</summary>
    public static AppNames? Names { get; set; }

    static AppNames Named => Names ?? throw new InvalidOperationException("The app has not named its folders (AppFiles.Names).");

    static string persistent = "";
    static string data = "";
    static string cache = "";
    static string pictures = "";
    static string home = "";

    /// <summary>Where the preferences and saved games live.</summary>
    public static string PersistentDataPath { get { EnsureConfigured(); return persistent; } }
    /// <summary>The app's data folder (development dumps go here).</summary>
    public static string DataPath { get { EnsureConfigured(); return data; } }
    /// <summary>Scratch files such as the shared screenshot.</summary>
    public static string TemporaryCachePath { get { EnsureConfigured(); return cache; } }
    /// <summary>The player's pictures folder (inside the explicit root when one is given); not created until written to.</summary>
    public static string PicturesPath { get { EnsureConfigured(); return pictures; } }
    /// <summary>The player's own folder (the explicit root when one is given): files meant for the player alone.</summary>
    public static string HomePath { get { EnsureConfigured(); return home; } }

    /// <summary>
    /// False once the persistent folder turned out not to take files (read-only, or no home to make it in) or a
    /// write failed: the game still runs on what it could read, and tells the player that progress is not kept.
    /// True again once a write there succeeds (a full disk that was given room).
    /// </summary>
    public static bool CanSave { get { EnsureConfigured(); return canSave; } }

    static bool canSave = true;

    // files of the persistent folder that are not kept (by name), and files left as they are this run (by full path);
    // the file writer's thread adds to them
    static readonly object keptGate = new();
    static readonly HashSet<string> notKept = new(StringComparer.Ordinal);
    static readonly HashSet<string> held = new(StringComparer.Ordinal);
    static int notKeptVersion;

    /// <summary>
    /// The files of the persistent folder that are not being kept this run, by name: one that could not be read (it
    /// is left as it was), or one whose last write failed while the folder took others.
    /// </summary>
    public static string[] NotKept
    {
        get { lock (keptGate) return [.. notKept.Order(StringComparer.Ordinal)]; }
    }

    /// <summary>Moves whenever <see cref="NotKept"/> changes, so a watcher reads the list only then.</summary>
    public static int NotKeptVersion => Volatile.Read(ref notKeptVersion);

    /// <summary>
    /// Leaves the file as it is for the rest of the run: it could not be read, so what it holds may still be there,
    /// and a write would replace it with less. Writes to it are skipped.
    /// </summary>
    public static void Hold(string path)
    {
        var full = Path.GetFullPath(path);
        lock (keptGate)
        {
            held.Add(full);
            if (Path.GetDirectoryName(full) == persistent) NoteKept(Path.GetFileName(full), false);
        }
    }

    /// <summary>Whether <see cref="Hold"/> keeps the file from being written this run.</summary>
    public static bool IsHeld(string path)
    {
        lock (keptGate) return held.Count > 0 && held.Contains(Path.GetFullPath(path));
    }

    // under keptGate
    static void NoteKept(string name, bool kept)
    {
        if (kept ? notKept.Remove(name) : notKept.Add(name)) Interlocked.Increment(ref notKeptVersion);
    }

    /// <summary>
    /// Chooses the folders and creates them. An explicit root (from --data-dir or the app's data-folder variable) holds all three;
    /// otherwise the platform's usual places are used. Read before any call, the folders are the usual places.
    /// </summary>
    public static void Configure(string? root)
    {
        if (!string.IsNullOrEmpty(root))
        {
            persistent = Path.GetFullPath(root);
            data = Path.Combine(persistent, "data");
            cache = Path.Combine(persistent, "cache");
            pictures = Path.Combine(persistent, "pictures");
            home = persistent;
        }
        else
        {
            (persistent, cache) = UsualPlaces();
            data = Path.Combine(persistent, "data");
            pictures = UsualPictures();
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (home.Length == 0) home = persistent;
        }
        lock (keptGate)
        {
            notKept.Clear();
            held.Clear();
            notKeptVersion++;
        }
        // a folder that cannot be made is not a reason to refuse to start: the game plays without saving
        canSave = TryCreate(persistent) && CanWriteIn(persistent);
        TryCreate(data);
        TryCreate(cache);
        if (!canSave) Log.Warning($"Progress cannot be saved: the folder {persistent} does not take files.");
    }

    static bool TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Could not make the folder {folder}: {e.Message}");
            return false;
        }
    }

    static bool CanWriteIn(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, ".write-test"), FileMode.Create, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The data root asked for on the command line ("--data-dir DIR" or "--data-dir=DIR"), else the app's data-folder variable, else null.</summary>
    public static string? RootFromArgs(string[] args)
    {
        for (int k = 0; k < args.Length; k++)
        {
            if (args[k] == "--data-dir" && k + 1 < args.Length) return args[k + 1];
            if (args[k].StartsWith("--data-dir=", StringComparison.Ordinal)) return args[k]["--data-dir=".Length..];
        }
        string? env = Environment.GetEnvironmentVariable(Named.DataDirVariable);
        return string.IsNullOrEmpty(env) ? null : env;
    }

    /// <summary>
    /// Writes the text (UTF-8, no byte-order mark) to a temporary file beside <paramref name="path"/> and then
    /// moves it over the target, so an interrupted write leaves the old file whole. Throws what the file system throws.
    /// <paramref name="ownerOnly"/>: the file is readable and writable by its owner alone (on Unix).
    /// </summary>
    public static void WriteText(string path, string text, bool ownerOnly = false) =>
        WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), ownerOnly);

    /// <summary>As <see cref="WriteText"/>, for a file that is not text (a packed record).</summary>
    public static void WriteBytes(string path, byte[] bytes, bool ownerOnly = false)
    {
        if (IsHeld(path)) return;
        string temp = path + ".tmp";
        string? inPersistent = Path.GetDirectoryName(Path.GetFullPath(path)) == persistent ? Path.GetFileName(path) : null;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            // a secret is readable by its owner from the first byte on, never by others for a moment
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                TryDelete(temp);
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes, 0, bytes.Length);
                // on disk before the move: otherwise a power cut can leave the new name on an empty file
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            FlushFolderOf(path);
            if (inPersistent != null)
            {
                // room came back (a disk that was full): progress is kept again
                canSave = true;
                lock (keptGate) NoteKept(inPersistent, true);
            }
        }
        catch (Exception e)
        {
            TryDelete(temp);
            // a dump or a screenshot elsewhere failing does not stop the player's progress being kept; one file
            // that cannot be written (a folder in its place) while the folder takes others is that file alone
            if (inPersistent != null)
            {
                if (WhyNotWritten(e) != "the disk is full" && CanWriteIn(persistent))
                {
                    lock (keptGate) NoteKept(inPersistent, false);
                }
                else canSave = false;
            }
            throw;
        }
    }

    /// <summary>
    /// Puts the folder's entry for a moved file on disk, so the rename itself survives a power cut. Only Unix
    /// file systems offer this (Windows has no handle on a folder to flush); it is a best effort, and a folder
    /// that cannot be opened leaves the file written all the same.
    /// </summary>
    static void FlushFolderOf(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            int fd = open(folder, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    /// <summary>
    /// Why a file could not be written, in words for the player: the system's own message names the path first
    /// and the cause last, and a short notice would show only the path.
    /// </summary>
    public static string WhyNotWritten(Exception e)
    {
        // the system's error number: errno on Unix, the Win32 code under its HRESULT on Windows
        var code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows() ? code is 0x70 or 0x27 : code is 28 or 122) return "the disk is full";
        if (e is UnauthorizedAccessException || (!OperatingSystem.IsWindows() && code is 1 or 13 or 30))
            return "the folder does not take files";
        if (OperatingSystem.IsWindows() ? code is 0xB7 or 0x50 : code is 17 or 20) return "a file stands where its folder should be";
        if (e is DirectoryNotFoundException || (!OperatingSystem.IsWindows() && code is 2)) return "the folder is not there";
        var text = e.Message;
        var at = text.IndexOf(" : '", StringComparison.Ordinal);
        return at > 0 ? text[..at] : text;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static void EnsureConfigured()
    {
        if (persistent.Length == 0) Configure(null);
    }

    static (string persistent, string cache) UsualPlaces()
    {
        // DoNotVerify: a folder that does not exist yet is created below, not replaced by ""
        const Environment.SpecialFolderOption asIs = Environment.SpecialFolderOption.DoNotVerify;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, asIs);
        var names = Named;
        if (OperatingSystem.IsWindows())
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, asIs);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, asIs);
            return (Path.Combine(roaming, names.Title), Path.Combine(local, names.Title, "cache"));
        }
        if (OperatingSystem.IsMacOS())
            return (Path.Combine(home, "Library", "Application Support", names.Title),
                    Path.Combine(home, "Library", "Caches", names.Title));
        return (Path.Combine(XdgBase("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), names.Folder),
                Path.Combine(XdgBase("XDG_CACHE_HOME", Path.Combine(home, ".cache")), names.Folder));
    }

    static string UsualPictures()
    {
        const Environment.SpecialFolderOption asIs = Environment.SpecialFolderOption.DoNotVerify;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, asIs);
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, asIs);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Pictures");
        string config = XdgBase("XDG_CONFIG_HOME", Path.Combine(home, ".config"));
        return XdgUserDir(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR", home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>
    /// A folder named in the XDG user-dirs file: lines such as XDG_PICTURES_DIR="$HOME/Pictures", where only an
    /// absolute path or one starting with $HOME counts. Null when the file or the entry is missing or unusable.
    /// </summary>
    public static string? XdgUserDir(string file, string key, string home)
    {
        string[] lines;
        // a few lines: one that is far longer (a link to an endless device) is no settings file
        try { lines = BoundedFile.ReadAllText(file, 64 * 1024).Split('\n'); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            else if (!value.StartsWith('/')) return null;
            // "$HOME/" alone means the feature is off: the home folder itself is no pictures folder
            return Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home) ? null : value;
        }
        return null;
    }

    // XDG asks that unset, empty and relative values all fall back to the default.
    static string XdgBase(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }
}
