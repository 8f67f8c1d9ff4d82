using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Online;

/// <summary>
/// Games the service can verify. Before a game the game holds a run the service issued (its id and seed), asked
/// for ahead of time so a game can start at once and even offline; the game is dealt from that seed. At game
/// over a game that beat the best (or today's daily best) posts its record under that run; one that cannot be
/// posted now waits in "Runs.json" and goes once the service answers again. A game without an issued run
/// (never online) is dealt from a seed of its own and stays local.
/// </summary>
public static class VerifiedRuns
{
    public const string FILE_NAME = "Runs.json";
    public const string RUNS = "runs";
    /// <summary>The service drops a run left unposted for a day; a spare older than this is not used.</summary>
    public const int SPARE_HOURS = 20;

    public sealed class Ticket
    {
        public string run_id = "";
        public long seed;
        public int mode;
        public string day = "";
        public long issued;
    }

    public sealed class Pending
    {
        public string run_id = "";
        public int mode;
        public int score;
        public string day = "";
        public string record = "";
    }

    /// <summary>The stored form.</summary>
    public sealed class Book
    {
        public Dictionary<string, Ticket> spare = new();
        public Dictionary<string, Ticket> playing = new();
        public List<Pending> pending = new();
        public Dictionary<string, int> dailyBest = new();
    }

    internal sealed class RunAnswer
    {
        public string run_id = "";
        public long seed = 0;
        public int mode = 0;
        public string day = "";
    }

    static Book? book;
    static readonly HashSet<string> asking = new();
    static bool posting;

    static VerifiedRuns() => Statics.OnReset(() =>
    {
        book = null;
        asking.Clear();
        posting = false;
    });

    public static string FilePath => Path.Combine(AppFiles.PersistentDataPath, FILE_NAME);

    static Book Loaded => book ??= Read();

    static Book Read()
    {
        try
        {
            if (File.Exists(FilePath)) return JsonRecords.FromJson(File.ReadAllText(FilePath), GameJson.Default.Book) ?? new Book();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The waiting game records could not be read ({e.GetType().Name}); they start again empty.");
        }
        return new Book();
    }

    static void Save() =>
        FileWriter.Write(FilePath, JsonRecords.ToJson(Loaded, GameJson.Default.Book, false), static e => Log.Warning($"The waiting game records could not be kept: {e.Message}"));

    /// <summary>The UTC day the daily challenge is on, as the service names it.</summary>
    public static string Today => Day(Install.Clock());

    static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static string SpareKey(TypeGame mode, bool daily) => ((int)mode).ToString(CultureInfo.InvariantCulture) + (daily ? "d" : "");

    static string DailyKey(string day, TypeGame mode) => day + "|" + ((int)mode).ToString(CultureInfo.InvariantCulture);

    public static string GameName(TypeGame mode) => mode switch
    {
        TypeGame.Classic8 => "PlomavicVostrel",
        TypeGame.Time => "PlomavicRVostrel",
        TypeGame.Bomb => "PlomavicBVostrel",
        _ => "Tarrowin",
    };

    static bool Fresh(Ticket t, bool daily)
    {
        long now = Install.Clock().ToUnixTimeSeconds();
        return now - t.issued < SPARE_HOURS * 3600L && (!daily || t.day == Today);
    }

    /// <summary>Asks for a spare run of the mode, unless a fresh one is kept or being asked for.</summary>
    public static void Prefetch(TypeGame mode, bool daily)
    {
        string key = SpareKey(mode, daily);
        if (Loaded.spare.TryGetValue(key, out var kept) && Fresh(kept, daily)) return;
        if (!asking.Add(key)) return;
        Install.Ensure(id =>
        {
            if (id == null)
            {
                asking.Remove(key);
                return;
            }
            string query = "?name_game=" + GameName(mode) + (daily ? "&daily=1" : "");
            Http.Send(Install.Signed(id, "POST", RUNS + query, null), answer =>
            {
                asking.Remove(key);
                if (!answer.Ok) return;
                RunAnswer? run;
                try { run = JsonRecords.FromJson(answer.Text, GameJson.Default.RunAnswer); }
                catch (JsonException) { return; }
                if (run == null || run.run_id.Length is 0 or > 64 || run.mode != (int)mode) return;
                Loaded.spare[key] = new Ticket
                {
                    run_id = run.run_id, seed = run.seed, mode = run.mode, day = run.day, issued = Install.Clock().ToUnixTimeSeconds(),
                };
                Save();
                Flush();
            });
        });
    }

    /// <summary>
    /// The seed to deal a new game of the mode from: the spare run's when a fresh one is kept (the run is then the
    /// game's, and another spare is asked for), else one of the game's own, for the daily derived from the date.
    /// </summary>
    public static long SeedFor(TypeGame mode, bool daily, Func<long> ownSeed)
    {
        string key = SpareKey(mode, daily);
        long seed;
        if (Loaded.spare.Remove(key, out var ticket) && Fresh(ticket, daily))
        {
            // games left unfinished for longer than the service keeps their runs cannot be posted any more
            long now = Install.Clock().ToUnixTimeSeconds();
            foreach (var (k, old) in Loaded.playing.ToList())
                if (now - old.issued > 24 * 3600L) Loaded.playing.Remove(k);
            Loaded.playing[ticket.seed.ToString(CultureInfo.InvariantCulture)] = ticket;
            seed = ticket.seed;
            Save();
        }
        else seed = daily ? OfflineDailySeed(Today, mode) : ownSeed();
        Prefetch(mode, daily);
        return seed;
    }

    /// <summary>The offline daily: the same seed for everyone on the day, with no service to ask.</summary>
    public static long OfflineDailySeed(string day, TypeGame mode)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes("vostrel daily " + day + " " + (int)mode));
        return (long)(BitConverter.ToUInt64(hash, 0) & ((1UL << 53) - 1));
    }

    /// <summary>Today's best daily score in the mode, as this install played it (0 before the first).</summary>
    public static int DailyBest(TypeGame mode) => Loaded.dailyBest.GetValueOrDefault(DailyKey(Today, mode));

    /// <summary>
    /// A game ended. It is posted when it was dealt from an issued run and beat <paramref name="bestBefore"/>
    /// (the daily: today's daily best); a daily result is kept locally either way.
    /// </summary>
    public static void Finished(Vostrel.Rules.GameRecord record, int score, int bestBefore)
    {
        var b = Loaded;
        string seedKey = record.Seed.ToString(CultureInfo.InvariantCulture);
        b.playing.Remove(seedKey, out var ticket);
        var mode = (TypeGame)(int)record.Mode;
        bool daily = ticket?.day is { Length: > 0 } || record.Seed == OfflineDailySeed(Today, mode);
        if (daily)
        {
            string day = ticket?.day is { Length: > 0 } d ? d : Today;
            bestBefore = b.dailyBest.GetValueOrDefault(DailyKey(day, mode));
            if (score > bestBefore) b.dailyBest[DailyKey(day, mode)] = score;
            // only a few days are worth keeping
            foreach (var old in b.dailyBest.Keys.Where(k => string.CompareOrdinal(k, Day(Install.Clock().AddDays(-7))) < 0).ToList())
                b.dailyBest.Remove(old);
        }
        if (ticket != null && score > bestBefore && score > 0)
            b.pending.Add(new Pending { run_id = ticket.run_id, mode = ticket.mode, score = score, day = ticket.day, record = record.ToJson() });
        Save();
        Flush();
    }

    /// <summary>Games waiting to be posted.</summary>
    public static IReadOnlyList<Pending> Waiting => Loaded.pending;

    /// <summary>Posts the waiting games, one at a time; each goes once: a refusal drops it, a failure keeps it for later.</summary>
    public static void Flush()
    {
        if (posting || Loaded.pending.Count == 0) return;
        var next = Loaded.pending[0];
        if (next.day.Length > 0 && next.day != Today)
        {
            // the board of that day has closed: the service would refuse it
            Loaded.pending.RemoveAt(0);
            Save();
            Flush();
            return;
        }
        var id = Install.Current;
        if (id == null) return;
        posting = true;
        string query = "?score=" + next.score.ToString(CultureInfo.InvariantCulture) + "&player_name=" + Uri.EscapeDataString(Data.namePlayer ?? "")
                       + "&avt=0&around=4";
        Http.Send(Install.Signed(id, "POST", RUNS + "/" + next.run_id + query, Pack(next.record)), answer =>
        {
            posting = false;
            bool refused = answer.Status is >= 400 and < 500 and not 429;
            if (!answer.Ok && !refused) return;
            if (refused) Log.Warning($"The service refused a game record of mode {next.mode} ({answer.Status}): {answer.Text}");
            Loaded.pending.Remove(next);
            Save();
            Flush();
        });
    }

    static byte[] Pack(string json)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return packed.ToArray();
    }
}
