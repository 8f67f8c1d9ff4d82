using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Screens;

namespace Vostrel.Game.Persistence;

/// <summary>
/// Everything of a player's progress that is worth taking to another computer, as one record: the name, the bests,
/// the unfinished games, the statistics, the daily results and runs, the settings. It holds no secret; the move file
/// adds the identity beside it.
/// </summary>
public sealed class ProgressBundle
{
    public const int FORMAT = 1;

    public int format = FORMAT;
    public string name = "";
    /// <summary>Best scores by their preference key.</summary>
    public Dictionary<string, int> bests = new();
    /// <summary>Unfinished games (and a daily's day) by their preference key.</summary>
    public Dictionary<string, string> games = new();
    /// <summary>The settings a player chose, by key and by type.</summary>
    public Dictionary<string, int> numbers = new();
    public Dictionary<string, bool> switches = new();
    public Dictionary<string, string> texts = new();
    public Statistics.Record? statistics;
    /// <summary>The install's runs (spare, in play, waiting) and the daily results and streak.</summary>
    public VerifiedRuns.Book? runs;
    /// <summary>The kept best games (replay files of the "bests" folder), by file name, base64.</summary>
    public Dictionary<string, string> bestGames = new();
}

/// <summary>Gathers the progress into a bundle, packs it, and puts a bundle in place of this computer's progress.</summary>
public static class ProgressMove
{
    /// <summary>What the service takes of a packed bundle (base64 text), and what a move file may carry.</summary>
    public const int MostPackedChars = 256 * 1024;
    /// <summary>Unpacked, far beyond every stored file at its own bound; a small blob that unpacks to more is refused.</summary>
    public const int MostUnpackedBytes = 24 * 1024 * 1024;

    /// <summary>Settings kept with a player, not with a machine.</summary>
    static readonly string[] NumberKeys = [Data.KEY_SOUND, Data.KEY_MUSIC, PlayerOptions.KEY_VOLUME_SOUND, PlayerOptions.KEY_VOLUME_MUSIC, PlayerOptions.KEY_PALETTE];
    static readonly string[] SwitchKeys = [PlayerOptions.KEY_REDUCE_MOTION, Data.KEY_TIP_BOOMB, Data.KEY_TIP_TIME, Data.KEY_TIP_FIRST, Data.KEY_ALLOW_RATE, Data.KEY_ADVERTS];
    static readonly string[] TextKeys = [LanguageChoice.KEY_LANGUAGE];

    const int MostBestGames = 64;
    static readonly System.Text.RegularExpressions.Regex BestGameName = new(@"^[a-z0-9-]{1,48}\.vostrel-replay$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static IEnumerable<string> BestKeys() => GameModes.All.Select(static m => Data.ScoreKeys(m.Mode).keyBestScore);

    /// <summary>Every key an unfinished game can be stored under: each mode's own, its daily's and the daily's day.</summary>
    static IEnumerable<string> GameKeys()
    {
        foreach (var m in GameModes.All)
        {
            var key = Data.GameDataKey(m.Mode);
            yield return key;
            yield return Data.DAILY_PREFIX + key;
            yield return Data.DAILY_PREFIX + key + Data.DAY_SUFFIX;
        }
    }

    /// <summary>This computer's progress as it is stored now.</summary>
    public static ProgressBundle Gather()
    {
        // what the writer still holds must be in the files the bundle reads from
        FileWriter.Finish();
        var b = new ProgressBundle { name = KeyValuePrefs.GetString(Data.KEY_NAME_PLAYER, Data.namePlayer ?? "") };
        foreach (var key in BestKeys())
            if (PreferencesStore.HasKey(key)) b.bests[key] = Math.Clamp(PreferencesStore.GetInt(key), 0, GameModel.MAX_SCORE);
        foreach (var key in GameKeys())
            if (PreferencesStore.GetString(key) is { Length: > 0 } text) b.games[key] = text;
        foreach (var key in NumberKeys)
            if (PreferencesStore.HasKey(key)) b.numbers[key] = PreferencesStore.GetInt(key);
        foreach (var key in SwitchKeys)
            if (PreferencesStore.HasKey(key)) b.switches[key] = PreferencesStore.GetBool(key);
        foreach (var key in TextKeys)
            if (PreferencesStore.GetString(key) is { } text) b.texts[key] = text;
        b.statistics = Statistics.Stored();
        b.runs = VerifiedRuns.Stored();
        var folder = BestGames.Folder;
        try
        {
            if (Directory.Exists(folder))
                foreach (var path in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).Take(MostBestGames))
                {
                    var name = Path.GetFileName(path);
                    if (!BestGameName.IsMatch(name)) continue;
                    try { b.bestGames[name] = Convert.ToBase64String(BoundedFile.ReadAllBytes(path, ReplayFile.MostBytes)); }
                    catch (IOException e) { Log.Warning($"The kept best game {name} is not taken along: {e.Message}"); }
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept best games are not taken along: {e.Message}");
        }
        return b;
    }

    /// <summary>The bundle as the service and the move file carry it: gzip'd JSON in base64.</summary>
    public static string Pack(ProgressBundle bundle)
    {
        var json = Encoding.UTF8.GetBytes(JsonRecords.ToJson(bundle, GameJson.Default.ProgressBundle, false));
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(json);
        return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <summary>The bundle in a packed blob, or why it is none (in words for the log; the player is told the blob cannot be used).</summary>
    public static ProgressBundle? Unpack(string? blob, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(blob)) return Fail("no progress in it", out problem);
        if (blob.Length > MostPackedChars * 4 / 3 + 4) return Fail("far larger than progress can be", out problem);
        byte[] packed;
        try { packed = Convert.FromBase64String(blob); }
        catch (FormatException) { return Fail("the progress is not base64", out problem); }
        string json;
        try
        {
            using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            using var unpacked = new MemoryStream();
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                unpacked.Write(buffer, 0, n);
                if (unpacked.Length > MostUnpackedBytes) return Fail("it unpacks to far more than progress can be", out problem);
            }
            json = Encoding.UTF8.GetString(unpacked.GetBuffer(), 0, (int)unpacked.Length);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return Fail("the progress is not packed as the game packs it", out problem);
        }
        ProgressBundle? b;
        try { b = JsonRecords.FromJson(json, GameJson.Default.ProgressBundle); }
        catch (JsonException) { return Fail("the progress is not a progress record", out problem); }
        if (b == null) return Fail("the progress is empty", out problem);
        if (b.format != ProgressBundle.FORMAT) return Fail($"progress of format {b.format}, not {ProgressBundle.FORMAT}", out problem);
        problem = Check(b);
        return problem == null ? b : null;
    }

    static ProgressBundle? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }

    /// <summary>Why the bundle's parts cannot be stored, or null. Only the game's own keys are written: another key means another game or format.</summary>
    static string? Check(ProgressBundle b)
    {
        if (b.bests == null || b.games == null || b.numbers == null || b.switches == null || b.texts == null || b.bestGames == null)
            return "a part is missing";
        b.name = UITextField.WithoutHidden(b.name ?? "").Trim();
        if (b.name.Length > LeaderBoard.NameLimit) b.name = b.name[..LeaderBoard.NameLimit];
        var bestKeys = BestKeys().ToHashSet();
        foreach (var (key, best) in b.bests)
        {
            if (!bestKeys.Contains(key)) return $"a best under an unknown key \"{key}\"";
            if (best is < 0 or > GameModel.MAX_SCORE) return "a best no game can reach";
        }
        var gameKeys = GameKeys().ToHashSet();
        foreach (var (key, text) in b.games)
            if (!gameKeys.Contains(key) || text == null) return "an unfinished game under an unknown key";
        foreach (var key in b.numbers.Keys)
            if (!NumberKeys.Contains(key)) return "a setting the game does not have";
        foreach (var key in b.switches.Keys)
            if (!SwitchKeys.Contains(key)) return "a setting the game does not have";
        foreach (var (key, text) in b.texts)
            if (!TextKeys.Contains(key) || text == null) return "a setting the game does not have";
        if (b.bestGames.Count > MostBestGames) return "more best games than there are boards";
        foreach (var (name, bytes) in b.bestGames)
        {
            // the name becomes a path: only a plain name of the folder's own kind
            if (name == null || !BestGameName.IsMatch(name) || bytes == null) return "a best game under a name the game does not use";
            try
            {
                if (!ReplayFile.Read(Convert.FromBase64String(bytes)).Ok) return $"the best game {name} does not replay";
            }
            catch (FormatException) { return "a best game that is not base64"; }
        }
        if (b.statistics != null && Statistics.Problem(b.statistics) is { } s) return "statistics: " + s;
        if (b.runs != null && VerifiedRuns.Problem(b.runs) is { } r) return "runs: " + r;
        return null;
    }

    static readonly string[] Parts = [PreferencesStore.FILE_NAME, KeyValuePrefs.FileName, Statistics.FILE_NAME, VerifiedRuns.FILE_NAME, Install.FILE_NAME];

    /// <summary>A move made ready on the frame loop: the files to write, and what comes after the swap.</summary>
    public sealed class Move
    {
        internal readonly List<(string Path, byte[] Bytes, bool OwnerOnly)> files = new();
        internal readonly List<(string Staged, string Path)> staged = new();
        internal ProgressBundle bundle = null!;
    }

    /// <summary>
    /// Puts the bundle and the identity in place of this computer's progress, all files or none: each is written beside
    /// its place first, and only when every one is there do they replace the old ones. A best here higher than the
    /// moved one stays. Null when done, else the string-table key of what to tell the player (nothing was changed).
    /// </summary>
    /// <remarks>Without an identity (a move file from an install that never reached the service) this one's stays.</remarks>
    public static string? Apply(ProgressBundle bundle, Install.Identity? identity)
    {
        var move = Prepare(bundle, identity, out var problem);
        if (move == null) return problem;
        problem = Stage(move);
        if (problem == null) Swap(move);
        return problem;
    }

    /// <summary>The files of the move, from the stores as they are (frame loop); null and the key of why when it cannot be.</summary>
    public static Move? Prepare(ProgressBundle bundle, Install.Identity? identity, out string? problem)
    {
        problem = null;
        FileWriter.Finish();
        var folder = AppFiles.PersistentDataPath;
        var targets = Parts.Select(n => Path.Combine(folder, n)).ToList();
        // a file that could not be read this run may still hold progress: nothing is put over it
        if (!AppFiles.CanSave || targets.Any(AppFiles.IsHeld))
        {
            problem = "move.cannot_write";
            return null;
        }

        var prefs = new Dictionary<string, object?>();
        foreach (var key in GameKeys()) prefs[key] = bundle.games.GetValueOrDefault(key);
        foreach (var (key, best) in bundle.bests)
            prefs[key] = Math.Max(best, PreferencesStore.HasKey(key) ? Math.Clamp(PreferencesStore.GetInt(key), 0, GameModel.MAX_SCORE) : 0);
        foreach (var (key, v) in bundle.numbers) prefs[key] = v;
        foreach (var (key, v) in bundle.switches) prefs[key] = v;
        foreach (var (key, v) in bundle.texts) prefs[key] = v;
        prefs[Moving.KEY_ATTEMPT] = null;

        var move = new Move { bundle = bundle };
        move.files.Add((Path.Combine(folder, PreferencesStore.FILE_NAME), Utf8(PreferencesStore.TextWith(prefs)), false));
        move.files.Add((Path.Combine(folder, Statistics.FILE_NAME), Utf8(JsonRecords.ToJson(bundle.statistics ?? new Statistics.Record(), GameJson.Default.Record, true)), false));
        move.files.Add((Path.Combine(folder, VerifiedRuns.FILE_NAME), Utf8(JsonRecords.ToJson(VerifiedRuns.MergedWith(bundle.runs, identityMoved: identity != null), GameJson.Default.Book, false)), false));
        if (identity != null) move.files.Add((Path.Combine(folder, Install.FILE_NAME), Utf8(JsonRecords.ToJson(identity, GameJson.Default.Identity, false)), true));
        if (bundle.name.Length > 0) move.files.Add((Path.Combine(folder, KeyValuePrefs.FileName), Utf8(KeyValuePrefs.TextWith(Data.KEY_NAME_PLAYER, bundle.name)), false));
        return move;
    }

    /// <summary>Writes every file of the move beside its place (any thread); on a failure none stays and the key says so.</summary>
    public static string? Stage(Move move)
    {
        try
        {
            foreach (var (path, bytes, ownerOnly) in move.files)
            {
                var stage = path + ".moving";
                Stage(stage, bytes, ownerOnly);
                move.staged.Add((stage, path));
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The moved progress could not be written ({AppFiles.WhyNotWritten(e)}): this computer's progress is left as it was.");
            foreach (var (stage, _) in move.staged) TryDelete(stage);
            move.staged.Clear();
            return "move.cannot_write";
        }
    }

    /// <summary>The staged files take their places and every store reads its file again (frame loop).</summary>
    public static void Swap(Move move)
    {
        foreach (var (stage, path) in move.staged)
        {
            try { File.Move(stage, path, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // renames in one folder of staged files do not fail but for a fault of the disk itself
                Log.Error($"Moved progress: {Path.GetFileName(path)} could not take its place: {e.Message}");
            }
        }
        PreferencesStore.Reset();
        KeyValuePrefs.Reset();
        Statistics.Reload();
        VerifiedRuns.Reload();
        Install.Reload();
        var bundle = move.bundle;
        KeepBestGames(bundle.bestGames);
        Log.Info($"Progress moved here: {bundle.bests.Count} best(s), {bundle.games.Count} unfinished game entr(ies), statistics and runs.");
    }

    /// <summary>A brought best game is kept where it beats the one kept here (or there is none): the higher game stays.</summary>
    static void KeepBestGames(Dictionary<string, string> brought)
    {
        foreach (var (name, text) in brought)
        {
            var bytes = Convert.FromBase64String(text);
            // a mode's best game goes through its keeper; a day's is that day's alone
            if (!name.StartsWith("daily-", StringComparison.Ordinal))
            {
                BestGames.Offer(bytes);
                continue;
            }
            var path = Path.Combine(BestGames.Folder, name);
            try
            {
                if (File.Exists(path) && ReplayFile.Read(path) is { Ok: true } kept && kept.Score >= ReplayFile.Read(bytes).Score) continue;
                Directory.CreateDirectory(BestGames.Folder);
                ReplayFile.Write(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The brought best game {name} could not be kept: {e.Message}");
            }
        }
    }

    static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    static void Stage(string path, byte[] bytes, bool ownerOnly)
    {
        TryDelete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(true);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
