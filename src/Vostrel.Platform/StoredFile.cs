namespace Vostrel.Platform;

/// <summary>How a stored file's read went.</summary>
public enum StoredRead
{
    /// <summary>No file: a first start.</summary>
    Missing,
    /// <summary>The text is there to parse.</summary>
    Read,
    /// <summary>Damaged (here: longer than it can be): kept aside, start afresh.</summary>
    Damaged,
    /// <summary>There but not readable now (a permission, a passing fault, a folder in its place): left as it is all run.</summary>
    Unreadable,
}

/// <summary>
/// The game's own stored files as they are read: never past a size they can reasonably have; one that cannot be
/// read now is not damage (what it holds may still be there) and is left alone for the run; a damaged one is kept
/// aside as "NAME.bad" before anything replaces it.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// Reads the file whole. <paramref name="what"/> names it in the log lines ("The statistics"). An unreadable
    /// file is held (<see cref="AppFiles.Hold"/>); one longer than <paramref name="most"/> bytes is kept aside.
    /// </summary>
    public static StoredRead Read(string path, long most, string what, out string text)
    {
        text = "";
        try
        {
            if (Directory.Exists(path))
            {
                Log.Warning($"{what} cannot be read: a folder stands where {Path.GetFileName(path)} should be.");
                AppFiles.Hold(path);
                return StoredRead.Unreadable;
            }
            if (!File.Exists(path)) return StoredRead.Missing;
            text = BoundedFile.ReadAllText(path, most);
            return StoredRead.Read;
        }
        catch (FileTooLargeException e)
        {
            KeepAside(path, what, $"longer than the {e.Most} bytes it can be");
            return StoredRead.Damaged;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be read ({e.Message}); it is left as it is and not written this run.");
            AppFiles.Hold(path);
            return StoredRead.Unreadable;
        }
    }

    /// <summary>
    /// Keeps a damaged file aside as "NAME.bad" (a link stays a link, so an endless one is not copied) and logs
    /// why. When it cannot be moved, it is held instead: nothing replaces it this run.
    /// </summary>
    public static void KeepAside(string path, string what, string problem)
    {
        var name = Path.GetFileName(path);
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
            Log.Warning($"{what} damaged ({problem}): kept aside as {name}.bad, starting afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} damaged ({problem}) and could not be kept aside ({e.Message}): it is left as it is and not written this run.");
            AppFiles.Hold(path);
        }
    }
}
