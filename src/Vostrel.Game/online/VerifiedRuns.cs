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
/// over the game posts its record under that run, so the run is closed (the service ranks only a higher score);
/// one that cannot be posted now waits in "Runs.json" and goes once the service answers again. A game without an issued run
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
        /// <summary>The UTC days on which a daily game was finished, oldest first: the streak and the month's calendar.</summary>
        public List<string> dailyDays = new();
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

    /// <summary>
    /// Far more than the file holds in use (a few spare runs and the records waiting, at most <see cref="MostWaiting"/>);
    /// past it the file is damage.
    /// </summary>
    public const long MostBytes = 16L << 20;

    /// <summary>Games kept waiting to be posted; the lowest score goes first when more finish offline.</summary>
    public const int MostWaiting = 20;

    static Book Read()
    {
        var path = FilePath;
        // an unreadable file is held: its waiting games are not written over this run
        if (StoredFile.Read(path, MostBytes, "The file of waiting game records", out var text) != StoredRead.Read) return new Book();
        Book? read = null;
        string? problem;
        try
        {
            read = JsonRecords.FromJson(text, GameJson.Default.Book);
            problem = read == null ? "it is empty" : Mend(read);
        }
        catch (JsonException)
        {
            problem = "it is not a book of game records";
        }
        if (problem == null) return read!;
        StoredFile.KeepAside(path, "The file of waiting game records", problem);
        if (read == null) return new Book();
        // what was whole in it goes on, written again at once so the next start finds it
        book = read;
        Save();
        return read;
    }

    /// <summary>
    /// Drops what cannot be used (a missing list, a ticket or a waiting game with a field missing, null or out of
    /// range) and says what it was, or null when the whole book was sound.
    /// </summary>
    static string? Mend(Book b)
    {
        string? problem = null;
        void Note(string p) => problem ??= p;
        if (b.spare == null) Note("no spare runs");
        if (b.playing == null) Note("no games in play");
        if (b.pending == null) Note("no waiting games");
        if (b.dailyBest == null) Note("no daily bests");
        b.spare = Sound(b.spare, "a spare run", Note);
        b.playing = Sound(b.playing, "a game in play", Note);
        b.dailyBest ??= new();
        if (b.dailyDays != null && b.dailyDays.RemoveAll(static d => d == null || d.Length == 0 || !IsDay(d)) > 0) Note("a daily day that is no day");
        b.dailyDays?.Sort(StringComparer.Ordinal);
        var pending = b.pending ?? new();
        b.pending = new List<Pending>(pending.Count);
        foreach (var p in pending)
        {
            if (p == null || !Install.IsId(p.run_id) || !IsMode(p.mode) || p.score <= 0 || !IsDay(p.day) || string.IsNullOrEmpty(p.record))
                Note("a waiting game with a field missing or out of range");
            else b.pending.Add(p);
        }
        return problem;
    }

    static Dictionary<string, Ticket> Sound(Dictionary<string, Ticket>? tickets, string what, Action<string> note)
    {
        var kept = new Dictionary<string, Ticket>();
        if (tickets == null) return kept;
        foreach (var (key, t) in tickets)
        {
            if (t != null && Install.IsId(t.run_id) && IsMode(t.mode) && IsDay(t.day) && t.issued > 0) kept[key] = t;
            else note(what + " with a field missing or out of range");
        }
        return kept;
    }

    /// <summary>The book as it stands, for taking it to another computer.</summary>
    internal static Book Stored() => Loaded;

    /// <summary>Why a book from elsewhere cannot be kept, or null.</summary>
    internal static string? Problem(Book b) => Mend(b);

    /// <summary>
    /// The book a moved install goes on with: the runs of the identity it goes on under (the moved one's when
    /// <paramref name="identityMoved"/>, else this computer's own), and the daily results of both computers, the
    /// better of each day's.
    /// </summary>
    internal static Book MergedWith(Book? moved, bool identityMoved)
    {
        var here = Loaded;
        var runs = identityMoved ? moved ?? new Book() : here;
        var other = identityMoved ? here : moved ?? new Book();
        var b = new Book { spare = new(runs.spare), playing = new(runs.playing), pending = [.. runs.pending] };
        b.dailyDays = [.. runs.dailyDays ?? []];
        b.dailyBest = new(runs.dailyBest);
        foreach (var day in other.dailyDays ?? []) NotePlayed(b.dailyDays, day);
        foreach (var (key, best) in other.dailyBest)
            if (best > b.dailyBest.GetValueOrDefault(key)) b.dailyBest[key] = best;
        return b;
    }

    /// <summary>The file was replaced: the next use reads it again.</summary>
    internal static void Reload()
    {
        book = null;
        asking.Clear();
    }

    static bool IsMode(int mode) => GameModes.IsMode((TypeGame)mode) && GameModes.Of((TypeGame)mode).Ranked;

    /// <summary>No day (not a daily) or a day as the service names it.</summary>
    static bool IsDay(string? day) =>
        day != null && (day.Length == 0
                        || DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));

    static void Save() =>
        FileWriter.Write(FilePath, JsonRecords.ToJson(Loaded, GameJson.Default.Book, false), static e => Log.Warning($"The waiting game records could not be kept: {e.Message}"));

    /// <summary>The UTC day the daily challenge is on, as the service names it.</summary>
    public static string Today => Day(Install.Clock());

    static string Day(DateTimeOffset t) => Day(t.UtcDateTime);

    static string SpareKey(TypeGame mode, bool daily) => ((int)mode).ToString(CultureInfo.InvariantCulture) + (daily ? "d" : "");

    static string DailyKey(string day, TypeGame mode) => day + "|" + ((int)mode).ToString(CultureInfo.InvariantCulture);

    public static string GameName(TypeGame mode) => GameModes.Of(mode).GameName;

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
                Install.Unknown(answer);
                if (!answer.Ok) return;
                RunAnswer? run;
                try { run = JsonRecords.FromJson(answer.Text, GameJson.Default.RunAnswer); }
                catch (JsonException) { return; }
                // a field missing, null or out of range is a failed request: no spare is kept
                if (run == null || !Install.IsId(run.run_id) || run.mode != (int)mode || !IsDay(run.day) || daily != (run.day.Length > 0)) return;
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
        // a mode that never ranks asks the service for nothing
        if (!GameModes.Of(mode).Ranked) return ownSeed();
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
    public static int DailyBest(TypeGame mode) => DailyBest(mode, Today);

    /// <summary>A day's best daily score in the mode (0 when not played, or forgotten after a week).</summary>
    public static int DailyBest(TypeGame mode, string day) =>
        Math.Clamp(Loaded.dailyBest.GetValueOrDefault(DailyKey(day, mode)), 0, Vostrel.Rules.GameModel.MAX_SCORE);

    /// <summary>
    /// The service holds a higher verified daily best for this install on the day (played on another machine, or
    /// before a reinstall): it becomes the day's best here. Returns whether it rose.
    /// </summary>
    public static bool DailyBestCameHome(TypeGame mode, string day, int served)
    {
        if (day.Length == 0 || !IsDay(day) || served <= 0 || served > Vostrel.Rules.GameModel.MAX_SCORE) return false;
        var key = DailyKey(day, mode);
        if (Loaded.dailyBest.GetValueOrDefault(key) >= served) return false;
        Loaded.dailyBest[key] = served;
        Save();
        return true;
    }

    /// <summary>Days kept for the calendar and the streak: more than a year is never shown.</summary>
    public const int DAYS_KEPT = 400;

    /// <summary>Whether a daily game of any mode was finished on the day.</summary>
    public static bool PlayedOn(string day) => Days.BinarySearch(day, StringComparer.Ordinal) >= 0;

    // a file written before the calendar, or edited by hand, may lack the list
    static List<string> Days => Loaded.dailyDays ??= new List<string>();

    /// <summary>
    /// Days in a row with a daily game finished, up to today; a streak whose last day is yesterday still stands
    /// (today may yet be played).
    /// </summary>
    public static int Streak()
    {
        var today = Install.Clock().UtcDateTime.Date;
        var day = PlayedOn(Day(today)) ? today : today.AddDays(-1);
        int n = 0;
        while (PlayedOn(Day(day)))
        {
            n++;
            day = day.AddDays(-1);
        }
        return n;
    }

    /// <summary>A UTC day as the service names it.</summary>
    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static void NotePlayed(List<string> days, string day)
    {
        int at = days.BinarySearch(day, StringComparer.Ordinal);
        if (at >= 0) return;
        days.Insert(~at, day);
        if (days.Count > DAYS_KEPT) days.RemoveRange(0, days.Count - DAYS_KEPT);
    }

    /// <summary>
    /// A game ended. It is posted when it was dealt from an issued run (the service raises a board only with a higher
    /// score than <paramref name="bestBefore"/>, the daily's that day's daily best); a daily result is kept locally either way. <paramref name="dailyDay"/>
    /// names the day of a daily game (it may end after midnight); without it a daily is known by its run or seed.
    /// </summary>
    public static void Finished(Vostrel.Rules.GameRecord record, int score, int bestBefore, string? dailyDay = null)
    {
        var b = Loaded;
        string seedKey = record.Seed.ToString(CultureInfo.InvariantCulture);
        b.playing.Remove(seedKey, out var ticket);
        var mode = (TypeGame)(int)record.Mode;
        bool daily = dailyDay is { Length: > 0 } || ticket?.day is { Length: > 0 } || record.Seed == OfflineDailySeed(Today, mode);
        if (daily)
        {
            string day = ticket?.day is { Length: > 0 } d ? d : dailyDay is { Length: > 0 } given ? given : Today;
            NotePlayed(Days, day);
            bestBefore = b.dailyBest.GetValueOrDefault(DailyKey(day, mode));
            if (score > bestBefore) b.dailyBest[DailyKey(day, mode)] = score;
            // only a few days are worth keeping
            foreach (var old in b.dailyBest.Keys.Where(k => string.CompareOrdinal(k, Day(Install.Clock().AddDays(-7))) < 0).ToList())
                b.dailyBest.Remove(old);
        }
        // every game dealt from an issued run goes, a best or not: a posted run is closed on the service, which caps
        // how many an install holds open
        if (ticket != null && score > 0)
        {
            b.pending.Add(new Pending { run_id = ticket.run_id, mode = ticket.mode, score = score, day = ticket.day, record = record.ToJson() });
            // a player long offline: the file stays within what it can be read back at
            if (b.pending.Count > MostWaiting)
            {
                // the lowest score waiting is the one that matters least to the boards
                int lowest = 0;
                for (int k = 1; k < b.pending.Count; k++)
                    if (b.pending[k].score < b.pending[lowest].score) lowest = k;
                Log.Warning($"More than {MostWaiting} games wait to be posted: the one of the lowest score ({b.pending[lowest].score}) is dropped.");
                b.pending.RemoveAt(lowest);
            }
        }
        Save();
        Flush();
    }

    /// <summary>
    /// The service no longer knows the install the runs were issued to: the spare runs, the games in play and the games
    /// waiting to be posted under it can never be taken, and go, with a line in the log. The daily results stay.
    /// </summary>
    public static void Forget()
    {
        var b = Loaded;
        if (b.pending.Count > 0)
            Log.Warning($"{b.pending.Count} finished game(s) waiting to be posted under the old identity are dropped: the service cannot take them.");
        b.pending.Clear();
        b.spare.Clear();
        b.playing.Clear();
        Save();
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
        if (Install.SettlePending)
        {
            Install.Settled(Flush);
            return;
        }
        posting = true;
        string query = "?score=" + next.score.ToString(CultureInfo.InvariantCulture) + "&player_name=" + Uri.EscapeDataString(Data.namePlayer ?? "")
                       + "&avt=0&around=4";
        Http.Send(Install.Signed(id, "POST", RUNS + "/" + next.run_id + query, Pack(next.record)), answer =>
        {
            posting = false;
            // the service lost this install: what waits under it goes with it, this record too
            if (Install.Unknown(answer))
            {
                if (Loaded.pending.Remove(next))
                {
                    Log.Warning($"A finished game of mode {next.mode} is dropped: the service does not know the install it was played under.");
                    Save();
                }
                return;
            }
            bool refused = answer.Status is >= 400 and < 500 and not 429;
            if (!answer.Ok && !refused) return;
            if (refused) Log.Warning($"The service refused a game record of mode {next.mode} ({answer.Status}): {answer.Text}");
            else CameHome(answer.Text, next);
            Loaded.pending.Remove(next);
            Save();
            Flush();
        });
    }

    // the answer to a signed post names the install's own verified best on the board the run went to
    static void CameHome(string text, Pending posted)
    {
        LeaderBoardData? answer;
        try { answer = JsonRecords.FromJson(text, GameJson.Default.LeaderBoardData); }
        catch (JsonException) { return; }
        if (answer == null) return;
        Persistence.ServedBest.Verified((TypeGame)posted.mode, posted.day, answer);
    }

    static byte[] Pack(string json)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return packed.ToArray();
    }
}
