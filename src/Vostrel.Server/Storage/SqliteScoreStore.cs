using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file in WAL mode. SQLite has one writer, so writes queue for
/// one connection, and whatever has queued while a transaction ran goes into the next one: a
/// commit costs the same for one change as for a hundred. Reads use pooled connections and run
/// beside the writer.
/// A rank is a count of everyone above, and counting index rows costs a scan of half the board on
/// average; so the store keeps a Fenwick tree of player counts by score beside the players, and a
/// rank costs one lookup of at most 28 tree nodes plus the players tied on the same score.
/// </summary>
public sealed partial class SqliteScoreStore : IScoreStore, IDisposable
{
    // tie is minus the reach order, so "ranks higher" is plainly (score, tie) greater and one
    // ascending index serves the count, the top and both sides of the window
    const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS players (
            game TEXT NOT NULL,
            device TEXT NOT NULL,
            name TEXT NOT NULL,
            avatar INTEGER NOT NULL,
            score INTEGER NOT NULL,
            tie INTEGER NOT NULL,
            PRIMARY KEY (game, device)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS players_rank ON players (game, score, tie);
        CREATE TABLE IF NOT EXISTS reach (id INTEGER PRIMARY KEY CHECK (id = 0), last INTEGER NOT NULL);
        INSERT OR IGNORE INTO reach (id, last) VALUES (0, 0);
        CREATE TABLE IF NOT EXISTS rank_tree (
            game TEXT NOT NULL,
            node INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (game, node)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS health_probe (id INTEGER PRIMARY KEY CHECK (id = 0), at INTEGER NOT NULL);
        """;

    // node i counts the scores in (i - lowbit(i), i] shifted by one; the root node TreeSize
    // therefore holds the whole board
    const long TreeSize = 1L << 27;
    const int TreePath = 28;
    const string TreeUpsert = "INSERT INTO rank_tree (game, node, n) VALUES ($game, $node, $delta) ON CONFLICT (game, node) DO UPDATE SET n = n + excluded.n";

    readonly string connectionString;
    readonly SqliteConnection writer;
    readonly SemaphoreSlim writeLock = new(1, 1);
    readonly Channel<PendingWrite> pending = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task writing;

    sealed record PendingWrite(ScorePost Post, TaskCompletionSource Done);

    public SqliteScoreStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.Mode == SqliteOpenMode.Memory || builder.DataSource is "" or ":memory:")
            throw new ArgumentException("the score store needs a database file: readers and the writer open it separately");
        this.connectionString = builder.ToString();
        writer = new SqliteConnection(this.connectionString);
        writer.Open();
        Execute(writer, Schema);
        // WAL with NORMAL survives a crash of the service; only a power cut can drop the last commits
        Execute(writer, "PRAGMA synchronous = NORMAL;");
        // the log is reused from its start after each checkpoint but never shrinks by itself: a
        // bulk fill would leave it at its high-water mark
        Execute(writer, "PRAGMA journal_size_limit = 16777216;");
        RebuildTreeIfMissing();
        Execute(writer, TrustSchema);
        Execute(writer, RecordSchema);
        Execute(writer, MoveSchema);
        writing = Task.Run(WriteLoop);
    }

    async Task WriteLoop()
    {
        const int MaxBatch = 256;
        var batch = new List<PendingWrite>(MaxBatch);
        while (await pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var next)) batch.Add(next);
            await writeLock.WaitAsync();
            try
            {
                using var transaction = writer.BeginTransaction();
                foreach (var write in batch) Write(transaction, write.Post);
                transaction.Commit();
                foreach (var write in batch) write.Done.SetResult();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Done.TrySetException(e);
            }
            finally { writeLock.Release(); }
        }
    }

    // a database from before the tree, or one whose tree was dropped by hand
    void RebuildTreeIfMissing()
    {
        using var transaction = writer.BeginTransaction();
        using (var check = Command(transaction, "SELECT EXISTS (SELECT 1 FROM players) AND NOT EXISTS (SELECT 1 FROM rank_tree)"))
            if ((long)check.ExecuteScalar()! == 0) return;
        var deltas = new Dictionary<(string Game, long Node), long>();
        using (var scores = Command(transaction, "SELECT game, score, COUNT(*) FROM players GROUP BY game, score"))
        using (var row = scores.ExecuteReader())
            while (row.Read())
                AddToTree(deltas, row.GetString(0), row.GetInt32(1), row.GetInt64(2));
        ApplyTree(transaction, deltas);
        transaction.Commit();
    }

    static void AddToTree(Dictionary<(string, long), long> deltas, string game, int score, long delta)
    {
        for (long i = score + 1L; i <= TreeSize; i += i & -i)
            deltas[(game, i)] = deltas.GetValueOrDefault((game, i)) + delta;
    }

    static void ApplyTree(SqliteTransaction transaction, Dictionary<(string Game, long Node), long> deltas)
    {
        using var upsert = Command(transaction, TreeUpsert);
        var game = upsert.Parameters.Add("$game", SqliteType.Text);
        var node = upsert.Parameters.Add("$node", SqliteType.Integer);
        var delta = upsert.Parameters.Add("$delta", SqliteType.Integer);
        foreach (var (key, value) in deltas)
        {
            if (value == 0) continue;
            game.Value = key.Game;
            node.Value = key.Node;
            delta.Value = value;
            upsert.ExecuteNonQuery();
        }
    }

    public string Engine => "Sqlite";

    public async Task<Standing> PostAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        using var connection = OpenReader();
        if (NeedsWrite(connection, post))
        {
            var write = new PendingWrite(post, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            if (!pending.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteScoreStore));
            // a write already queued is made even when the caller gives up
            await write.Done.Task;
        }
        return ReadStanding(connection, post.Game, post.Device, top, around);
    }

    // most requests only look at the board again: they should not queue behind the writer
    static bool NeedsWrite(SqliteConnection connection, ScorePost post)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, avatar, score FROM players WHERE game = $game AND device = $device";
        command.Parameters.AddWithValue("$game", post.Game);
        command.Parameters.AddWithValue("$device", post.Device);
        using var row = command.ExecuteReader();
        if (!row.Read()) return true;
        return row.GetString(0) != post.Name || row.GetInt32(1) != post.Avatar || post.Score > row.GetInt32(2);
    }

    // reads the row again: a write queued before this one in the same batch may have raised it
    static void Write(SqliteTransaction transaction, ScorePost post)
    {
        int? best = null;
        using (var read = Command(transaction, "SELECT score FROM players WHERE game = $game AND device = $device"))
        {
            read.Parameters.AddWithValue("$game", post.Game);
            read.Parameters.AddWithValue("$device", post.Device);
            if (read.ExecuteScalar() is long stored) best = (int)stored;
        }

        string sql = best == null
            ? "INSERT INTO players (game, device, name, avatar, score, tie) VALUES ($game, $device, $name, $avatar, $score, $tie)"
            : post.Score > best
                ? "UPDATE players SET name = $name, avatar = $avatar, score = $score, tie = $tie WHERE game = $game AND device = $device"
                : "UPDATE players SET name = $name, avatar = $avatar WHERE game = $game AND device = $device";
        using (var write = Command(transaction, sql))
        {
            write.Parameters.AddWithValue("$game", post.Game);
            write.Parameters.AddWithValue("$device", post.Device);
            write.Parameters.AddWithValue("$name", post.Name);
            write.Parameters.AddWithValue("$avatar", post.Avatar);
            if (best == null || post.Score > best)
            {
                write.Parameters.AddWithValue("$score", post.Score);
                write.Parameters.AddWithValue("$tie", -ReserveReaches(transaction, 1));
            }
            write.ExecuteNonQuery();
        }
        if (best == null || post.Score > best)
        {
            var deltas = new Dictionary<(string, long), long>(2 * TreePath);
            if (best != null) AddToTree(deltas, post.Game, best.Value, -1);
            AddToTree(deltas, post.Game, post.Score, 1);
            ApplyTree(transaction, deltas);
        }
    }

    /// <summary>Takes the next <paramref name="count"/> reach numbers; answers the last one.</summary>
    static long ReserveReaches(SqliteTransaction transaction, int count)
    {
        using var reserve = Command(transaction, "UPDATE reach SET last = last + $count WHERE id = 0 RETURNING last");
        reserve.Parameters.AddWithValue("$count", count);
        return (long)reserve.ExecuteScalar()!;
    }

    static Standing ReadStanding(SqliteConnection connection, string game, string device, int top, int around)
    {
        // one snapshot, so the rank and both lists agree with each other
        using var transaction = connection.BeginTransaction(deferred: true);

        int score, avatar;
        long tie;
        using (var self = Command(transaction, "SELECT score, tie, avatar FROM players WHERE game = $game AND device = $device"))
        {
            self.Parameters.AddWithValue("$game", game);
            self.Parameters.AddWithValue("$device", device);
            using var row = self.ExecuteReader();
            if (!row.Read()) throw new InvalidOperationException("the player just written is missing");
            score = row.GetInt32(0);
            tie = row.GetInt64(1);
            avatar = row.GetInt32(2);
        }

        int position = (int)(CountAboveScore(transaction, game, score) + 1);
        using (var ties = Command(transaction, "SELECT COUNT(*) FROM players WHERE game = $game AND score = $score AND tie > $tie"))
        {
            AddPlace(ties, game, score, tie);
            position += (int)(long)ties.ExecuteScalar()!;
        }

        var best = new List<RankedPlayer>(top);
        using (var list = Command(transaction, "SELECT name, score, avatar, device FROM players WHERE game = $game ORDER BY score DESC, tie DESC LIMIT $limit"))
        {
            list.Parameters.AddWithValue("$game", game);
            list.Parameters.AddWithValue("$limit", top);
            ReadRows(list, best, 1, 1);
        }

        var window = new List<RankedPlayer>(2 * around + 1);
        using (var above = Command(transaction, "SELECT name, score, avatar, device FROM players WHERE game = $game AND (score, tie) > ($score, $tie) ORDER BY score, tie LIMIT $limit"))
        {
            AddPlace(above, game, score, tie);
            above.Parameters.AddWithValue("$limit", around);
            ReadRows(above, window, position - 1, -1);
        }
        window.Reverse();
        // the poster's own name is the one just stored: read it with the rest of the window
        using (var below = Command(transaction, "SELECT name, score, avatar, device FROM players WHERE game = $game AND (score, tie) <= ($score, $tie) ORDER BY score DESC, tie DESC LIMIT $limit"))
        {
            AddPlace(below, game, score, tie);
            below.Parameters.AddWithValue("$limit", around + 1);
            ReadRows(below, window, position, 1);
        }
        return new Standing(score, avatar, position, best, window);
    }

    /// <summary>Players of the game with a higher score: the whole board less the prefix up to this score.</summary>
    static long CountAboveScore(SqliteTransaction transaction, string game, int score)
    {
        var sql = new System.Text.StringBuilder("SELECT node, n FROM rank_tree WHERE game = $game AND node IN ($root");
        for (int k = 0; k < TreePath; k++) sql.Append(", $p").Append(k);
        using var lookup = Command(transaction, sql.Append(')').ToString());
        lookup.Parameters.AddWithValue("$game", game);
        lookup.Parameters.AddWithValue("$root", TreeSize);
        int used = 0;
        for (long i = score + 1L; i > 0; i -= i & -i)
            lookup.Parameters.AddWithValue("$p" + used++, i);
        // node 0 does not exist: it pads the unused places
        while (used < TreePath) lookup.Parameters.AddWithValue("$p" + used++, 0L);

        long total = 0, upToScore = 0;
        using var row = lookup.ExecuteReader();
        while (row.Read())
        {
            if (row.GetInt64(0) == TreeSize) total = row.GetInt64(1);
            else upToScore += row.GetInt64(1);
        }
        return total - upToScore;
    }

    static void AddPlace(SqliteCommand command, string game, int score, long tie)
    {
        command.Parameters.AddWithValue("$game", game);
        command.Parameters.AddWithValue("$score", score);
        command.Parameters.AddWithValue("$tie", tie);
    }

    static void ReadRows(SqliteCommand command, List<RankedPlayer> into, int firstRank, int step)
    {
        using var row = command.ExecuteReader();
        int rank = firstRank;
        while (row.Read())
        {
            into.Add(new RankedPlayer(row.GetString(0), row.GetInt32(1), row.GetInt32(2), rank, row.GetString(3)));
            rank += step;
        }
    }

    public async Task FillAsync(string game, IReadOnlyList<FillEntry> entries, CancellationToken cancel)
    {
        const int Chunk = 50_000;
        await writeLock.WaitAsync(cancel);
        try
        {
            for (int start = 0; start < entries.Count; start += Chunk)
            {
                cancel.ThrowIfCancellationRequested();
                int count = Math.Min(Chunk, entries.Count - start);
                using var transaction = writer.BeginTransaction();
                long first = ReserveReaches(transaction, count) - count + 1;
                using var insert = Command(transaction, "INSERT INTO players (game, device, name, avatar, score, tie) VALUES ($game, $device, $name, $avatar, $score, $tie)");
                var pGame = insert.Parameters.Add("$game", SqliteType.Text);
                var pDevice = insert.Parameters.Add("$device", SqliteType.Text);
                var pName = insert.Parameters.Add("$name", SqliteType.Text);
                var pAvatar = insert.Parameters.Add("$avatar", SqliteType.Integer);
                var pScore = insert.Parameters.Add("$score", SqliteType.Integer);
                var pTie = insert.Parameters.Add("$tie", SqliteType.Integer);
                insert.Prepare();
                pGame.Value = game;
                var deltas = new Dictionary<(string, long), long>();
                for (int i = 0; i < count; i++)
                {
                    var entry = entries[start + i];
                    pDevice.Value = entry.Device;
                    pName.Value = entry.Name;
                    pAvatar.Value = entry.Avatar;
                    pScore.Value = entry.Score;
                    pTie.Value = -(first + i);
                    insert.ExecuteNonQuery();
                    AddToTree(deltas, game, entry.Score, 1);
                }
                ApplyTree(transaction, deltas);
                transaction.Commit();
            }
        }
        finally { writeLock.Release(); }
    }

    /// <summary>A write, not a read: on a full disk reads go on working while every score is lost.</summary>
    public async Task<StoreHealth> CheckAsync(CancellationToken cancel)
    {
        try
        {
            await writeLock.WaitAsync(cancel);
            try
            {
                using var probe = writer.CreateCommand();
                probe.CommandText = "INSERT INTO health_probe (id, at) VALUES (0, $at) ON CONFLICT (id) DO UPDATE SET at = excluded.at";
                probe.Parameters.AddWithValue("$at", DateTime.UtcNow.Ticks);
                probe.ExecuteNonQuery();
            }
            finally { writeLock.Release(); }
            return new StoreHealth(true, "sqlite " + writer.ServerVersion + ", wal");
        }
        catch (SqliteException e)
        {
            return new StoreHealth(false, e.SqliteErrorCode == 13 ? "sqlite cannot write: the disk is full" : "sqlite error " + e.SqliteErrorCode + ": " + e.Message);
        }
    }

    SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    static SqliteCommand Command(SqliteTransaction transaction, string sql)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        pending.Writer.TryComplete();
        writing.GetAwaiter().GetResult();
        writer.Dispose();
        writeLock.Dispose();
    }
}
