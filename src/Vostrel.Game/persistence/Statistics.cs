using System.Text.Json;
using System.Text.Json.Serialization;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Persistence;

/// <summary>What one game (or the one in progress, or all of a mode's games) did beyond its score.</summary>
public sealed class GameTally
{
    public long linesCleared;
    public int mostLinesOneDrop;
    public long bombsDefused;
    public long rocketsLaunched;
    public long timeBonusesCollected;
    public long continuesUsed;
    public double secondsPlayed;

    [JsonIgnore]
    public bool IsEmpty => linesCleared == 0 && bombsDefused == 0 && rocketsLaunched == 0 && timeBonusesCollected == 0
                           && continuesUsed == 0 && secondsPlayed == 0;

    public void Clear()
    {
        linesCleared = bombsDefused = rocketsLaunched = timeBonusesCollected = continuesUsed = 0;
        mostLinesOneDrop = 0;
        secondsPlayed = 0;
    }

    /// <summary>Counts and time summed, the most lines the larger of the two.</summary>
    public void Add(GameTally other)
    {
        linesCleared += other.linesCleared;
        mostLinesOneDrop = Math.Max(mostLinesOneDrop, other.mostLinesOneDrop);
        bombsDefused += other.bombsDefused;
        rocketsLaunched += other.rocketsLaunched;
        timeBonusesCollected += other.timeBonusesCollected;
        continuesUsed += other.continuesUsed;
        secondsPlayed += other.secondsPlayed;
    }

    /// <summary>Why these counts cannot be right, or null.</summary>
    internal string? Problem()
    {
        if (linesCleared < 0 || mostLinesOneDrop < 0 || bombsDefused < 0 || rocketsLaunched < 0 || timeBonusesCollected < 0
            || continuesUsed < 0)
            return "a negative count";
        if (!double.IsFinite(secondsPlayed) || secondsPlayed < 0) return "a time played that is not a number of seconds";
        if (mostLinesOneDrop > Statistics.MostLinesPossible) return "more lines in one drop than a board has";
        return null;
    }
}

/// <summary>A mode's figures over every finished game.</summary>
public sealed class ModeStatistics
{
    public int gamesPlayed;
    public int best;
    public long scoreSum;
    /// <summary>The newest scores, oldest first, at most <see cref="Statistics.ScoresKept"/>: the median and the chart.</summary>
    public List<int> scores = new();
    public GameTally totals = new();

    [JsonIgnore]
    public double AverageScore => gamesPlayed == 0 ? 0 : (double)scoreSum / gamesPlayed;

    [JsonIgnore]
    public int MedianScore => Statistics.Median(scores);

    /// <summary>Folds one more game in.</summary>
    public void Add(int score, GameTally t)
    {
        gamesPlayed++;
        best = Math.Max(best, score);
        scoreSum += score;
        scores.Add(score);
        if (scores.Count > Statistics.ScoresKept) scores.RemoveRange(0, scores.Count - Statistics.ScoresKept);
        totals.Add(t);
    }

    /// <summary>Everything in <paramref name="other"/> added to this (the scores of the total are merged unordered).</summary>
    public void Merge(ModeStatistics other)
    {
        gamesPlayed += other.gamesPlayed;
        best = Math.Max(best, other.best);
        scoreSum += other.scoreSum;
        scores.AddRange(other.scores);
        totals.Add(other.totals);
    }

    /// <summary>Why the figures cannot be right, or null.</summary>
    internal string? Problem()
    {
        if (gamesPlayed < 0 || best < 0 || scoreSum < 0) return "a negative count";
        if (best > Manager.MAX_SCORE) return "a best no game can reach";
        if (scores == null || scores.Count > Statistics.ScoresKept || scores.Count > gamesPlayed) return "a list of scores that does not fit the games";
        foreach (var s in scores)
            if (s < 0 || s > best) return "a score out of range";
        // a sum no number of games could reach is a damaged file
        if ((double)gamesPlayed * Manager.MAX_SCORE < scoreSum) return "a score total larger than the games allow";
        return totals == null ? "the counts are missing" : totals.Problem();
    }
}

/// <summary>
/// The player's own record of play, per mode: kept in "Statistics.json" in the persistent folder, written off the
/// frame loop (temporary file, sync, rename) at the end of every game and whenever the game is saved, so a kill
/// loses at most the game being played. A file that cannot be read starts clean and is kept aside as ".bad".
/// </summary>
public static class Statistics
{
    public const string FILE_NAME = "Statistics.json";
    /// <summary>Scores kept per mode for the median and the chart.</summary>
    public const int ScoresKept = 1000;
    /// <summary>The chart shows this many of the latest games.</summary>
    public const int ChartGames = 30;
    /// <summary>A drop clears at most every row and column of the largest board.</summary>
    public const int MostLinesPossible = 20;

    public static readonly TypeGame[] Modes = [TypeGame.Classic8, TypeGame.Classic10, TypeGame.Time, TypeGame.Bomb, TypeGame.Zen];

    /// <summary>The stored form: figures and the unfinished game's tally, by mode number.</summary>
    public sealed class Record
    {
        public int version = 1;
        public Dictionary<string, ModeStatistics> modes = new();
        public Dictionary<string, GameTally> pending = new();
    }

    static Record? record;

    static Statistics() => Statics.OnReset(() => record = null);

    public static string FilePath => Path.Combine(AppFiles.PersistentDataPath, FILE_NAME);

    static Record Loaded => record ??= Read();

    // constant keys: the tally is looked up every frame of play and must not build a string
    static string Key(TypeGame mode) => mode switch
    {
        TypeGame.Classic8 => "8",
        TypeGame.Time => "9",
        TypeGame.Classic10 => "10",
        TypeGame.Bomb => "11",
        TypeGame.Zen => "12",
        _ => "0",
    };

    // the day's games are kept apart from the mode's: a daily is not an ordinary game of its mode
    static string Key(TypeGame mode, bool daily) => !daily ? Key(mode) : mode switch
    {
        TypeGame.Classic8 => "8d",
        TypeGame.Time => "9d",
        TypeGame.Classic10 => "10d",
        TypeGame.Bomb => "11d",
        TypeGame.Zen => "12d",
        _ => "0d",
    };

    /// <summary>A mode's figures (empty when it was never played); with <paramref name="daily"/> its daily games'.</summary>
    public static ModeStatistics Of(TypeGame mode, bool daily = false)
    {
        var modes = Loaded.modes;
        var key = Key(mode, daily);
        if (!modes.TryGetValue(key, out var s)) modes[key] = s = new ModeStatistics();
        return s;
    }

    /// <summary>The daily games of every mode added together.</summary>
    public static ModeStatistics Daily()
    {
        var total = new ModeStatistics();
        foreach (var m in Modes) total.Merge(Of(m, daily: true));
        return total;
    }

    /// <summary>Every mode added together.</summary>
    public static ModeStatistics Total()
    {
        var total = new ModeStatistics();
        foreach (var m in Modes)
        {
            total.Merge(Of(m));
            total.Merge(Of(m, daily: true));
        }
        return total;
    }

    /// <summary>The tally of the game in progress in <paramref name="mode"/> (or its daily).</summary>
    public static GameTally Tally(TypeGame mode, bool daily = false)
    {
        var pending = Loaded.pending;
        var key = Key(mode, daily);
        if (!pending.TryGetValue(key, out var t)) pending[key] = t = new GameTally();
        return t;
    }

    // a game being watched is not played: what it does counts nowhere
    static GameTally Current => GameSession.Current.IsWatching ? watched : Tally(Data.idTypeGame, Data.isDaily);
    static readonly GameTally watched = new();

    // ---- what a game reports --------------------------------------------------

    public static void LinesCleared(int lines)
    {
        if (lines <= 0) return;
        var t = Current;
        t.linesCleared += lines;
        t.mostLinesOneDrop = Math.Max(t.mostLinesOneDrop, Math.Min(lines, MostLinesPossible));
    }

    public static void BombDefused() => Current.bombsDefused++;
    public static void RocketLaunched() => Current.rocketsLaunched++;
    public static void TimeBonusCollected() => Current.timeBonusesCollected++;
    public static void ContinueUsed() => Current.continuesUsed++;

    /// <summary>Time of play, added each frame the game runs (not while paused, over a dialog, or after its end).</summary>
    public static void Played(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) Current.secondsPlayed += seconds;
    }

    /// <summary>A game ended (its end, or a restart): its score and tally join the mode's figures and are stored.</summary>
    public static void GameEnded(TypeGame mode, int score, bool daily = false)
    {
        if (GameSession.Current.IsWatching) return;
        var t = Tally(mode, daily);
        Of(mode, daily).Add(Math.Clamp(score, 0, Manager.MAX_SCORE), t);
        t.Clear();
        Save();
    }

    /// <summary>Keeps the unfinished game's tally with the figures (the game itself was just saved).</summary>
    public static void GameSaved() => Save();

    // ---- the file ----------------------------------------------------------------------

    public static void Save()
    {
        if (record == null) return;
        var text = JsonRecords.ToJson(record, GameJson.Default.Record, indented: true);
        FileWriter.Write(FilePath, text, static e => Log.Warning($"Statistics could not be saved: {e.Message}"));
    }

    /// <summary>Far more than the figures of every mode with all their kept scores take.</summary>
    public const long MostBytes = 1 << 20;

    static Record Read()
    {
        var path = FilePath;
        // an unreadable file is held: this run's figures are not written over it
        if (StoredFile.Read(path, MostBytes, "Statistics file", out var text) != StoredRead.Read) return new Record();
        string? problem;
        Record? read = null;
        try
        {
            read = JsonRecords.FromJson(text, GameJson.Default.Record);
            problem = read == null ? "it is empty" : Check(read);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            problem = "it is not a statistics file";
        }
        if (problem == null) return read!;
        StoredFile.KeepAside(path, "Statistics file", problem);
        return new Record();
    }

    /// <summary>The figures as they stand, for taking them to another computer.</summary>
    internal static Record Stored() => Loaded;

    /// <summary>Why figures from elsewhere cannot be kept, or null.</summary>
    internal static string? Problem(Record r) => Check(r);

    /// <summary>The file was replaced: the next use reads it again.</summary>
    internal static void Reload() => record = null;

    static string? Check(Record r)
    {
        if (r.modes == null || r.pending == null) return "a part is missing";
        foreach (var (key, s) in r.modes)
            if ((s == null ? "missing" : s.Problem()) is { } p) return $"mode {key}: {p}";
        foreach (var (key, t) in r.pending)
            if ((t == null ? "missing" : t.Problem()) is { } p) return $"mode {key}, game in progress: {p}";
        return null;
    }

    /// <summary>The middle score (for an even count, the mean of the two middles, rounded down); 0 for none.</summary>
    public static int Median(List<int> scores)
    {
        int n = scores.Count;
        if (n == 0) return 0;
        var sorted = scores.ToArray();
        Array.Sort(sorted);
        return n % 2 == 1 ? sorted[n / 2] : (int)(((long)sorted[n / 2 - 1] + sorted[n / 2]) / 2);
    }
}
