/*
 * Keeps the best record of each member on each board, with the run that made it.
 * KeepBestRecordAsync writes on the shared writer connection under its lock, while RecordAsync and
 * BestRunsAsync read through their own connections. BestRunsAsync gives the run for a member, and
 * RecordAsync turns a run into its record bytes.
 */
using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

// One row per install and board (a daily best is also the verified best for a while: two rows): a better record replaces the row, so a superseded one is gone at once.
public sealed partial class SqliteScoreStore : IRecordStore
{
    /// <summary>
    /// The index on run is not unique, because one run may hold a place on several boards.
    /// </summary>
    const string RecordSchema = """
        CREATE TABLE IF NOT EXISTS best_records (
            board TEXT NOT NULL,
            member TEXT NOT NULL,
            run TEXT NOT NULL,
            score INTEGER NOT NULL,
            record BLOB NOT NULL,
            PRIMARY KEY (board, member)
        );
        CREATE INDEX IF NOT EXISTS best_records_run ON best_records (run);
        """;

    public async Task<RecordKept> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel)
    {
        await writeLock.WaitAsync(cancel);
        try
        {
            // under the writer's lock: the row read is the one the upsert replaces
            using var held = writer.CreateCommand();
            held.CommandText = "SELECT run FROM best_records WHERE board = $board AND member = $member";
            held.Parameters.AddWithValue("$board", board);
            held.Parameters.AddWithValue("$member", member);
            // Null when the member has no row on this board yet.
            string? old = held.ExecuteScalar() as string;
            using var upsert = writer.CreateCommand();
            // Only a strictly higher score replaces the row: with 500 stored, another 500 changes
            // nothing and the earlier run stays.
            upsert.CommandText = """
                INSERT INTO best_records (board, member, run, score, record) VALUES ($board, $member, $run, $score, $record)
                ON CONFLICT (board, member) DO UPDATE SET run = excluded.run, score = excluded.score, record = excluded.record
                WHERE excluded.score > best_records.score
                """;
            upsert.Parameters.AddWithValue("$board", board);
            upsert.Parameters.AddWithValue("$member", member);
            upsert.Parameters.AddWithValue("$run", run);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.Parameters.AddWithValue("$record", record);
            // An insert or a replacement counts one row, a refused update none. On success the
            // caller also learns which run was displaced, or null for a first record.
            return upsert.ExecuteNonQuery() == 1 ? new RecordKept(true, old) : new RecordKept(false);
        }
        finally { writeLock.Release(); }
    }

    /// <summary>
    /// Null when no board holds the run any more, for instance after a better one replaced it.
    /// </summary>
    public Task<byte[]?> RecordAsync(string run, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT record FROM best_records WHERE run = $run LIMIT 1";
        command.Parameters.AddWithValue("$run", run);
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }

    /// <summary>
    /// The answer lines up with members by index, with null where a member has no record.
    /// </summary>
    public Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel)
    {
        var runs = new string?[members.Count];
        if (members.Count == 0) return Task.FromResult(runs);
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT run FROM best_records WHERE board = $board AND member = $member";
        command.Parameters.AddWithValue("$board", board);
        // One command serves the whole loop; only this value changes between lookups.
        var member = command.Parameters.Add("$member", SqliteType.Text);
        for (int i = 0; i < runs.Length; i++)
        {
            member.Value = members[i];
            runs[i] = command.ExecuteScalar() as string;
        }
        return Task.FromResult(runs);
    }
}
