using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

// One row per install and board (a daily best is also the verified best for a while: two rows): a better record replaces the row, so a superseded one is gone at once.
public sealed partial class SqliteScoreStore : IRecordStore
{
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

    public async Task<bool> KeepBestRecordAsync(string board, string member, string run, int score, byte[] record, TimeSpan? keep, CancellationToken cancel) =>
        await WriteOneAsync("""
            INSERT INTO best_records (board, member, run, score, record) VALUES ($board, $member, $run, $score, $record)
            ON CONFLICT (board, member) DO UPDATE SET run = excluded.run, score = excluded.score, record = excluded.record
            WHERE excluded.score > best_records.score
            """, c =>
        {
            c.Parameters.AddWithValue("$board", board);
            c.Parameters.AddWithValue("$member", member);
            c.Parameters.AddWithValue("$run", run);
            c.Parameters.AddWithValue("$score", score);
            c.Parameters.AddWithValue("$record", record);
        }, cancel) == 1;

    public Task<byte[]?> RecordAsync(string run, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT record FROM best_records WHERE run = $run LIMIT 1";
        command.Parameters.AddWithValue("$run", run);
        return Task.FromResult(command.ExecuteScalar() as byte[]);
    }

    public Task<string?[]> BestRunsAsync(string board, IReadOnlyList<string> members, CancellationToken cancel)
    {
        var runs = new string?[members.Count];
        if (members.Count == 0) return Task.FromResult(runs);
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT run FROM best_records WHERE board = $board AND member = $member";
        command.Parameters.AddWithValue("$board", board);
        var member = command.Parameters.Add("$member", SqliteType.Text);
        for (int i = 0; i < runs.Length; i++)
        {
            member.Value = members[i];
            runs[i] = command.ExecuteScalar() as string;
        }
        return Task.FromResult(runs);
    }
}
