using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Persistence;

namespace Vostrel.Tests.Support;

/// <summary>
/// A fresh data root for one test: every static store is reset and pointed at it, and it is removed afterwards.
/// </summary>
public sealed class TempFolders : IDisposable
{
    public string Root { get; }

    public TempFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "vostrel-tests", Guid.NewGuid().ToString("N"));
        ResetStatics();
        AppFiles.Configure(Root);
    }

    /// <summary>A file in the persistent data folder.</summary>
    public string File(string name) => Path.Combine(AppFiles.PersistentDataPath, name);

    /// <summary>What a fresh start of the app would see: memory forgotten, files kept.</summary>
    public static void Restart()
    {
        PreferencesStore.Reset();
        KeyValuePrefs.Reset();
        Device.Reset();
        Data.ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    static void ResetStatics()
    {
        Restart();
        Rng.Reset();
        Log.Clear();
    }
}
