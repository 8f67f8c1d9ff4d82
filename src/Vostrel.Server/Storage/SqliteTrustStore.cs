/*
 * Stores installs with their secrets, and the runs issued to them, in SQLite, and reads a board's
 * view from the players table. A run goes through three steps: it is inserted with posted 0,
 * claimed once by flipping that to 1, and deleted once its issue time falls behind a cutoff.
 * Writes here hold writeLock while they use the shared writer connection; reads open a connection
 * of their own and hand back finished tasks. The tables in TrustSchema must exist before the
 * install and run methods are called.
 */
using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

// Installs and runs in the same file as the boards. Their writes are few beside the score posts
// and each is one short transaction on the writer connection.
public sealed partial class SqliteScoreStore : ITrustStore
{
    /// <summary>
    /// Each statement has IF NOT EXISTS, so running this on a file that already has the tables
    /// leaves their rows alone. It also means that a column edited here does not reach an existing
    /// table. The index on issued serves DropRunsAsync; the one that starts with install and mode
    /// serves the count in AddRunWithinCapsAsync.
    /// </summary>
    const string TrustSchema = """
        CREATE TABLE IF NOT EXISTS installs (
            id TEXT PRIMARY KEY,
            secret BLOB NOT NULL,
            created INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS runs (
            id TEXT PRIMARY KEY,
            install TEXT NOT NULL,
            game TEXT NOT NULL,
            mode INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            day TEXT NOT NULL,
            issued INTEGER NOT NULL,
            posted INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS runs_issued ON runs (issued);
        CREATE INDEX IF NOT EXISTS runs_install ON runs (install, mode, issued);
        """;

    /// <summary>
    /// Answers the number of rows the statement changed, which the callers read as their result: 1
    /// means the row was added or claimed, 0 that nothing matched. The token is heeded only while
    /// waiting for the lock; once the statement starts, it runs to its end.
    /// </summary>
    async Task<int> WriteOneAsync(string sql, Action<SqliteCommand> bind, CancellationToken cancel)
    {
        // Taken outside the try: a wait that is cancelled throws without holding the lock, and the
        // finally must not release what was never taken.
        await writeLock.WaitAsync(cancel);
        try
        {
            using var command = writer.CreateCommand();
            command.CommandText = sql;
            bind(command);
            return command.ExecuteNonQuery();
        }
        finally { writeLock.Release(); }
    }

    /// <summary>
    /// False when the id is already stored: OR IGNORE then changes 0 rows and the first secret
    /// stays as it was.
    /// </summary>
    public async Task<bool> AddInstallAsync(string id, byte[] sealedSecret, long createdMs, CancellationToken cancel) =>
        await WriteOneAsync("INSERT OR IGNORE INTO installs (id, secret, created) VALUES ($id, $secret, $created)", c =>
        {
            c.Parameters.AddWithValue("$id", id);
            c.Parameters.AddWithValue("$secret", sealedSecret);
            c.Parameters.AddWithValue("$created", createdMs);
        }, cancel) == 1;

    /// <summary>
    /// Null when no such install is stored, as ExecuteScalar then gives no byte array.
    /// </summary>
    public Task<byte[]?> InstallSecretAsync(string id, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT secret FROM installs WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }

    // ids are random, so the first by id are a fair sample of every age
    public Task<IReadOnlyList<(string Id, byte[] Sealed)>> SomeInstallsAsync(int count, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        // A negative count would lift the limit in SQLite and read the whole table; 0 gives an
        // empty list.
        command.CommandText = "SELECT id, secret FROM installs ORDER BY id LIMIT $count";
        command.Parameters.AddWithValue("$count", count);
        using var row = command.ExecuteReader();
        var installs = new List<(string, byte[])>();
        while (row.Read()) installs.Add((row.GetString(0), (byte[])row.GetValue(1)));
        return Task.FromResult<IReadOnlyList<(string, byte[])>>(installs);
    }

    // dropped by the sweep (DropRunsAsync), which goes by the time of issue
    public Task AddRunAsync(RunTicket run, TimeSpan keep, CancellationToken cancel) => WriteOneAsync(InsertRun, c => BindRun(c, run), cancel);

    /// <summary>
    /// Leaves out posted, so a new run takes the default 0. There is no OR IGNORE here: a repeated
    /// id fails with an exception. The parameter names must match those in BindRun.
    /// </summary>
    const string InsertRun = "INSERT INTO runs (id, install, game, mode, seed, day, issued) VALUES ($id, $install, $game, $mode, $seed, $day, $issued)";

    static void BindRun(SqliteCommand c, RunTicket run)
    {
        c.Parameters.AddWithValue("$id", run.Id);
        c.Parameters.AddWithValue("$install", run.Install);
        c.Parameters.AddWithValue("$game", run.Game);
        c.Parameters.AddWithValue("$mode", run.Mode);
        c.Parameters.AddWithValue("$seed", run.Seed);
        c.Parameters.AddWithValue("$day", run.Day);
        c.Parameters.AddWithValue("$issued", run.IssuedMs);
    }

    // counted and stored under the writer's lock: no other run can be stored between the two
    public async Task<RunAdmission> AddRunWithinCapsAsync(RunTicket run, TimeSpan keep, RunCaps caps, CancellationToken cancel)
    {
        await writeLock.WaitAsync(cancel);
        try
        {
            int open, daily;
            // The block closes the reader and its command before the insert runs on the same
            // connection.
            using (var count = writer.CreateCommand())
            {
                // One pass gives both counts for this install and mode: unposted runs issued at
                // $since or later, and runs of the same day, posted or not. A run with an empty
                // day counts towards the first only.
                count.CommandText = """
                    SELECT COUNT(*) FILTER (WHERE posted = 0 AND issued >= $since), COUNT(*) FILTER (WHERE day = $day AND day <> '')
                    FROM runs WHERE install = $install AND mode = $mode
                    """;
                count.Parameters.AddWithValue("$install", run.Install);
                count.Parameters.AddWithValue("$mode", run.Mode);
                count.Parameters.AddWithValue("$day", run.Day);
                count.Parameters.AddWithValue("$since", caps.OpenSinceMs);
                using var row = count.ExecuteReader();
                // An aggregate without GROUP BY yields one row even when no run matches, so the
                // result of Read needs no check.
                row.Read();
                (open, daily) = (row.GetInt32(0), row.GetInt32(1));
            }
            // With MaxOpen 3, an install with 2 open runs gets its third, and the next is refused.
            // The test for an empty day matters when MaxDaily is 0: daily is then 0 too, and 0 >=
            // 0 would refuse runs that belong to no day.
            if (open >= caps.MaxOpen || (run.Day != "" && daily >= caps.MaxDaily)) return new RunAdmission(false, open, daily);
            using var insert = writer.CreateCommand();
            insert.CommandText = InsertRun;
            BindRun(insert, run);
            insert.ExecuteNonQuery();
            // The counts are those from before the insert, so they leave out the run just stored.
            return new RunAdmission(true, open, daily);
        }
        finally { writeLock.Release(); }
    }

    public Task<RunTicket?> RunAsync(string id, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT install, game, mode, seed, day, issued, posted FROM runs WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        using var row = command.ExecuteReader();
        // The getters go by position and must follow the order of the SELECT list. An unknown id
        // gives null.
        RunTicket? run = row.Read()
            ? new RunTicket(id, row.GetString(0), row.GetString(1), row.GetInt32(2), row.GetInt64(3), row.GetString(4), row.GetInt64(5), row.GetInt64(6) != 0)
            : null;
        return Task.FromResult(run);
    }

    /// <summary>
    /// The test on posted and its change are one statement, so of two claims on the same run only
    /// one changes a row and gets true. An unknown id gets false as well.
    /// </summary>
    public async Task<bool> ClaimRunAsync(string id, CancellationToken cancel) =>
        await WriteOneAsync("UPDATE runs SET posted = 1 WHERE id = $id AND posted = 0", c => c.Parameters.AddWithValue("$id", id), cancel) == 1;

    /// <summary>
    /// Drops posted and unposted runs alike and answers how many went. A run issued exactly at the
    /// cutoff stays.
    /// </summary>
    public async Task<long> DropRunsAsync(long issuedBeforeMs, CancellationToken cancel) =>
        await WriteOneAsync("DELETE FROM runs WHERE issued < $before", c => c.Parameters.AddWithValue("$before", issuedBeforeMs), cancel);

    /// <summary>
    /// A member with a row on the board gets their standing along with its top rows. Without a
    /// member, or with one who has no row there, the standing is null and only the top is listed.
    /// </summary>
    public Task<BoardView> ViewAsync(string board, string? member, int top, int around, CancellationToken cancel)
    {
        using var connection = OpenReader();
        if (member != null)
        {
            using var exists = connection.CreateCommand();
            exists.CommandText = "SELECT 1 FROM players WHERE game = $game AND device = $device";
            exists.Parameters.AddWithValue("$game", board);
            exists.Parameters.AddWithValue("$device", member);
            // players are never removed, so the standing read next finds the row seen here
            if (exists.ExecuteScalar() != null)
            {
                var standing = ReadStanding(connection, board, member, top, around);
                return Task.FromResult(new BoardView(standing, standing.Top));
            }
        }
        var rows = new List<RankedPlayer>(top);
        using var list = connection.CreateCommand();
        // Equal scores are ordered by tie, the larger first.
        list.CommandText = "SELECT name, score, avatar, device FROM players WHERE game = $game ORDER BY score DESC, tie DESC LIMIT $limit";
        list.Parameters.AddWithValue("$game", board);
        list.Parameters.AddWithValue("$limit", top);
        ReadRows(list, rows, 1, 1);
        return Task.FromResult(new BoardView(null, rows));
    }

    // the file keeps every board; a daily board of a past day is a few rows per player on disk
    public Task KeepBoardAsync(string board, TimeSpan keep, CancellationToken cancel) => Task.CompletedTask;
}
