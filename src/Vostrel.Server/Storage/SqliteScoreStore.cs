using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file in WAL mode. Writes go through one connection behind a
/// lock (SQLite has one writer anyway, and queuing here is cheaper than busy retries); reads use
/// pooled connections and run beside the writer.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore, IDisposable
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
        """;

    readonly string connectionString;
    readonly SqliteConnection writer;
    readonly SemaphoreSlim writeLock = new(1, 1);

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
    }

    public string Engine => "Sqlite";

    public async Task<Standing> PostAsync(ScorePost post, int top, int around, CancellationToken cancel)
    {
        if (NeedsWrite(post))
        {
            await writeLock.WaitAsync(cancel);
            try { Write(post); }
            finally { writeLock.Release(); }
        }
        return ReadStanding(post.Game, post.Device, top, around);
    }

    // most requests only look at the board again: they should not queue behind the writer
    bool NeedsWrite(ScorePost post)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, avatar, score FROM players WHERE game = $game AND device = $device";
        command.Parameters.AddWithValue("$game", post.Game);
        command.Parameters.AddWithValue("$device", post.Device);
        using var row = command.ExecuteReader();
        if (!row.Read()) return true;
        return row.GetString(0) != post.Name || row.GetInt32(1) != post.Avatar || post.Score > row.GetInt32(2);
    }

    void Write(ScorePost post)
    {
        using var transaction = writer.BeginTransaction();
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
        transaction.Commit();
    }

    /// <summary>Takes the next <paramref name="count"/> reach numbers; answers the last one.</summary>
    long ReserveReaches(SqliteTransaction transaction, int count)
    {
        using var reserve = Command(transaction, "UPDATE reach SET last = last + $count WHERE id = 0 RETURNING last");
        reserve.Parameters.AddWithValue("$count", count);
        return (long)reserve.ExecuteScalar()!;
    }

    Standing ReadStanding(string game, string device, int top, int around)
    {
        using var connection = OpenReader();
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

        int position;
        using (var count = Command(transaction, "SELECT COUNT(*) FROM players WHERE game = $game AND (score, tie) > ($score, $tie)"))
        {
            AddPlace(count, game, score, tie);
            position = (int)(long)count.ExecuteScalar()! + 1;
        }

        var best = new List<RankedPlayer>(top);
        using (var list = Command(transaction, "SELECT name, score, avatar FROM players WHERE game = $game ORDER BY score DESC, tie DESC LIMIT $limit"))
        {
            list.Parameters.AddWithValue("$game", game);
            list.Parameters.AddWithValue("$limit", top);
            ReadRows(list, best, 1, 1);
        }

        var window = new List<RankedPlayer>(2 * around + 1);
        using (var above = Command(transaction, "SELECT name, score, avatar FROM players WHERE game = $game AND (score, tie) > ($score, $tie) ORDER BY score, tie LIMIT $limit"))
        {
            AddPlace(above, game, score, tie);
            above.Parameters.AddWithValue("$limit", around);
            ReadRows(above, window, position - 1, -1);
        }
        window.Reverse();
        // the poster's own name is the one just stored: read it with the rest of the window
        using (var below = Command(transaction, "SELECT name, score, avatar FROM players WHERE game = $game AND (score, tie) <= ($score, $tie) ORDER BY score DESC, tie DESC LIMIT $limit"))
        {
            AddPlace(below, game, score, tie);
            below.Parameters.AddWithValue("$limit", around + 1);
            ReadRows(below, window, position, 1);
        }
        return new Standing(score, avatar, position, best, window);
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
            into.Add(new RankedPlayer(row.GetString(0), row.GetInt32(1), row.GetInt32(2), rank));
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
                for (int i = 0; i < count; i++)
                {
                    var entry = entries[start + i];
                    pDevice.Value = entry.Device;
                    pName.Value = entry.Name;
                    pAvatar.Value = entry.Avatar;
                    pScore.Value = entry.Score;
                    pTie.Value = -(first + i);
                    insert.ExecuteNonQuery();
                }
                transaction.Commit();
            }
        }
        finally { writeLock.Release(); }
    }

    public Task<StoreHealth> CheckAsync(CancellationToken cancel)
    {
        try
        {
            using var connection = OpenReader();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM reach";
            command.ExecuteScalar();
            return Task.FromResult(new StoreHealth(true, "sqlite " + connection.ServerVersion + ", wal"));
        }
        catch (SqliteException e)
        {
            return Task.FromResult(new StoreHealth(false, "sqlite error " + e.SqliteErrorCode));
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
        writer.Dispose();
        writeLock.Dispose();
    }
}
