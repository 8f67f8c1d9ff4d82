/*
 * Stores the server side of moving an install: open offers, taken offers, planned secret swaps,
 * counts of tries per address, and the secrets a swap replaced. Changes made through
 * WriteTransactionAsync run as one transaction on the writer connection, under the same lock as
 * score posts and bulk fills; the plan and secret lookups open a reader connection instead. An
 * offer is stored by OfferMoveAsync, then taken, burned, dropped or left to expire. PlanMoveAsync
 * settles the secrets for one install and retry value, and MoveSecretAsync puts a new secret in
 * place while keeping the old one. Times come in from the caller as numbers, so nothing here reads
 * a clock.
 */
using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Storage;

// Offers and tries are few and short-lived: each write drops what has run out, so no sweep is needed, and a read
// goes by the service's clock, not by whether the row is still there.
public sealed partial class SqliteScoreStore : IMoveStore
{
    /// <summary>
    /// Run whenever the store is opened, so each statement must be harmless on a database that
    /// already has the tables. For the same reason, a column changed here does not reach an
    /// existing file. The table moved_secrets is the one kept with a rowid, because trimming and
    /// listing use it to order rows with the same moved time.
    /// </summary>
    const string MoveSchema = """
        CREATE TABLE IF NOT EXISTS move_offers (
            selector TEXT PRIMARY KEY,
            install TEXT NOT NULL,
            verifier BLOB NOT NULL,
            progress BLOB NOT NULL,
            expires INTEGER NOT NULL,
            wrong INTEGER NOT NULL DEFAULT 0
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS move_offers_install ON move_offers (install);
        CREATE INDEX IF NOT EXISTS move_offers_expires ON move_offers (expires);
        CREATE TABLE IF NOT EXISTS moves_taken (
            selector TEXT PRIMARY KEY,
            verifier BLOB NOT NULL,
            retry BLOB NOT NULL,
            install TEXT NOT NULL,
            progress BLOB NOT NULL,
            expires INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS move_plans (
            install TEXT NOT NULL,
            retry BLOB NOT NULL,
            previous BLOB NOT NULL,
            new BLOB NOT NULL,
            expires INTEGER NOT NULL,
            PRIMARY KEY (install, retry)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS move_plans_expires ON move_plans (expires);
        CREATE TABLE IF NOT EXISTS move_tries (
            address TEXT NOT NULL,
            period INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (address, period)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS move_tries_window ON move_tries (period);
        CREATE TABLE IF NOT EXISTS moved_secrets (
            install TEXT NOT NULL,
            moved INTEGER NOT NULL,
            secret BLOB NOT NULL
        );
        CREATE INDEX IF NOT EXISTS moved_secrets_install ON moved_secrets (install, moved);
        """;

    /// <summary>Runs <paramref name="work"/> in one transaction on the writer connection.</summary>
    async Task<T> WriteTransactionAsync<T>(Func<SqliteTransaction, T> work, CancellationToken cancel)
    {
        // The token only cancels the wait for the lock; once the work starts it runs to its end.
        // The lock is not reentrant, so work must not call anything that takes it again, or it
        // would wait for itself.
        await writeLock.WaitAsync(cancel);
        try
        {
            // If work throws, the transaction is disposed without a commit and rolls back before
            // the lock is released. An early return from work still commits, so clean-up done
            // before a refusal is kept.
            using var transaction = writer.BeginTransaction();
            T result = work(transaction);
            transaction.Commit();
            return result;
        }
        finally { writeLock.Release(); }
    }

    /// <summary>
    /// The caller disposes the command. Only values can be bound this way; a table name has to be
    /// part of the SQL text.
    /// </summary>
    static SqliteCommand Command(SqliteTransaction transaction, string sql, params (string Name, object Value)[] values)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        return command;
    }

    /// <summary>
    /// Answers false, storing nothing, when the selector is already in use; otherwise the offer
    /// replaces the install's earlier one, so an install has at most one open offer.
    /// </summary>
    public Task<bool> OfferMoveAsync(MoveOffer offer, long nowMs, TimeSpan keep, CancellationToken cancel) =>
        WriteTransactionAsync(t =>
        {
            // Run-out rows go first, so an expired selector is free again for the check below. An
            // offer that expires at 1000 is already over when now is 1000, which matches the reads
            // in TakeMoveAsync.
            foreach (string table in new[] { "move_offers", "moves_taken" })
                using (var expired = Command(t, "DELETE FROM " + table + " WHERE expires <= $now", ("$now", nowMs))) expired.ExecuteNonQuery();
            // a taken offer keeps its selector until it expires, for its taker's retries
            using (var taken = Command(t, "SELECT 1 FROM move_offers WHERE selector = $selector UNION ALL SELECT 1 FROM moves_taken WHERE selector = $selector",
                ("$selector", offer.Selector)))
                if (taken.ExecuteScalar() != null) return false;
            // Comes after the selector check, so a refused offer leaves the install's earlier
            // offer in place.
            using (var previous = Command(t, "DELETE FROM move_offers WHERE install = $install", ("$install", offer.Install))) previous.ExecuteNonQuery();
            using var insert = Command(t, "INSERT INTO move_offers (selector, install, verifier, progress, expires) VALUES ($selector, $install, $verifier, $progress, $expires)",
                ("$selector", offer.Selector), ("$install", offer.Install), ("$verifier", offer.Verifier), ("$progress", offer.Progress), ("$expires", offer.ExpiresMs));
            insert.ExecuteNonQuery();
            return true;
        }, cancel);

    /// <summary>
    /// Removes only the open offer. A row in moves_taken stays, so a taker whose answer got lost
    /// can still repeat the request until it expires.
    /// </summary>
    public async Task DropMoveOfferAsync(string install, CancellationToken cancel) =>
        await WriteOneAsync("DELETE FROM move_offers WHERE install = $install", c => c.Parameters.AddWithValue("$install", install), cancel);

    /// <summary>
    /// Looks for an earlier take with the same retry value, then judges the open offer. The lock
    /// makes this one step: of two callers with the right verifier, only the first finds the offer.
    /// </summary>
    public Task<MoveTake> TakeMoveAsync(string selector, byte[] verifier, long nowMs, int maxWrong, byte[]? retry, CancellationToken cancel) =>
        WriteTransactionAsync(t =>
        {
            // The first take deleted the offer, so without this lookup a repeated request would be
            // told Missing. Selector, verifier and retry must all match; a caller that passes no
            // retry value gets a single chance to receive the answer.
            if (retry != null)
            {
                using var again = Command(t, "SELECT install, progress FROM moves_taken WHERE selector = $selector AND verifier = $verifier AND retry = $retry AND expires > $now",
                    ("$selector", selector), ("$verifier", verifier), ("$retry", retry), ("$now", nowMs));
                using var found = again.ExecuteReader();
                if (found.Read()) return new MoveTake(MoveTry.Taken, found.GetString(0), (byte[])found.GetValue(1));
            }
            string install;
            byte[] held, progress;
            long expires;
            int wrong;
            using (var read = Command(t, "SELECT install, verifier, progress, expires, wrong FROM move_offers WHERE selector = $selector", ("$selector", selector)))
            using (var row = read.ExecuteReader())
            {
                if (!row.Read()) return new MoveTake(MoveTry.Missing);
                (install, held, progress, expires, wrong) = (row.GetString(0), (byte[])row.GetValue(1), (byte[])row.GetValue(2), row.GetInt64(3), row.GetInt32(4));
            }
            // Expiry is judged first, so even the right verifier gets Missing once the time is up.
            // The stored count excludes this try: with maxWrong 3, stored counts 0 and 1 give
            // Wrong, and 2 gives Burned because 2 + 1 reaches 3.
            var result = expires <= nowMs ? MoveTry.Missing
                : held.AsSpan().SequenceEqual(verifier) ? MoveTry.Taken
                : wrong + 1 >= maxWrong ? MoveTry.Burned : MoveTry.Wrong;
            // Only a Wrong offer survives, with its count raised. Taken, Burned and expired offers
            // are deleted, so none of them can be tried again.
            using var change = result == MoveTry.Wrong
                ? Command(t, "UPDATE move_offers SET wrong = wrong + 1 WHERE selector = $selector", ("$selector", selector))
                : Command(t, "DELETE FROM move_offers WHERE selector = $selector", ("$selector", selector));
            change.ExecuteNonQuery();
            // The row keeps the offer's own expiry, so retries do not prolong it. The insert meets
            // no older row with this selector, since OfferMoveAsync refuses selectors found in
            // moves_taken.
            if (result == MoveTry.Taken && retry != null)
                using (var keep = Command(t, "INSERT INTO moves_taken (selector, verifier, retry, install, progress, expires) VALUES ($selector, $verifier, $retry, $install, $progress, $expires)",
                    ("$selector", selector), ("$verifier", verifier), ("$retry", retry), ("$install", install), ("$progress", progress), ("$expires", expires)))
                    keep.ExecuteNonQuery();
            return result == MoveTry.Taken ? new MoveTake(result, install, progress) : new MoveTake(result);
        }, cancel);

    /// <summary>
    /// The first live plan for an install and retry value wins. A repeat that brings other secrets
    /// gets the stored ones back, so the caller must go on with the returned plan and not the one
    /// it passed in.
    /// </summary>
    public Task<MovePlan> PlanMoveAsync(MovePlan plan, long nowMs, TimeSpan keep, CancellationToken cancel) =>
        WriteTransactionAsync(t =>
        {
            // settles plan without any offer: they clear their own run-out plans
            using (var expired = Command(t, "DELETE FROM move_plans WHERE expires <= $now", ("$now", nowMs))) expired.ExecuteNonQuery();
            using (var held = Command(t, "SELECT previous, new, expires FROM move_plans WHERE install = $install AND retry = $retry AND expires > $now",
                ("$install", plan.Install), ("$retry", plan.Retry), ("$now", nowMs)))
            using (var row = held.ExecuteReader())
                if (row.Read()) return plan with { Previous = (byte[])row.GetValue(0), New = (byte[])row.GetValue(1), ExpiresMs = row.GetInt64(2) };
            using var keepIt = Command(t, """
                INSERT INTO move_plans (install, retry, previous, new, expires) VALUES ($install, $retry, $previous, $new, $expires)
                ON CONFLICT (install, retry) DO UPDATE SET previous = excluded.previous, new = excluded.new, expires = excluded.expires
                """, ("$install", plan.Install), ("$retry", plan.Retry), ("$previous", plan.Previous), ("$new", plan.New), ("$expires", plan.ExpiresMs));
            keepIt.ExecuteNonQuery();
            return plan;
        }, cancel);

    /// <summary>
    /// Does not compare the expiry with any clock: a run-out plan is still returned until
    /// PlanMoveAsync deletes it, and the caller judges by ExpiresMs. Null means there is no such
    /// row.
    /// </summary>
    public Task<MovePlan?> MovePlanAsync(string install, byte[] retry, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT previous, new, expires FROM move_plans WHERE install = $install AND retry = $retry";
        command.Parameters.AddWithValue("$install", install);
        command.Parameters.AddWithValue("$retry", retry);
        using var row = command.ExecuteReader();
        return Task.FromResult(row.Read() ? new MovePlan(install, retry, (byte[])row.GetValue(0), (byte[])row.GetValue(1), row.GetInt64(2)) : null);
    }

    /// <summary>
    /// Answers the number of tries by this address in the window, this one included: two calls in
    /// window 7 give 1 and 2, and the first in window 8 gives 1 again.
    /// </summary>
    public Task<long> CountMoveTryAsync(string address, long window, TimeSpan keep, CancellationToken cancel) =>
        WriteTransactionAsync(t =>
        {
            // a window is over once the next has begun
            using (var old = Command(t, "DELETE FROM move_tries WHERE period < $window", ("$window", window))) old.ExecuteNonQuery();
            using var count = Command(t, """
                INSERT INTO move_tries (address, period, n) VALUES ($address, $window, 1)
                ON CONFLICT (address, period) DO UPDATE SET n = n + 1 RETURNING n
                """, ("$address", address), ("$window", window));
            return (long)count.ExecuteScalar()!;
        }, cancel);

    /// <summary>
    /// Storing the old secret and setting the new one commit together, so a failure between them
    /// cannot lose the old one.
    /// </summary>
    public Task MoveSecretAsync(string install, byte[] previousSealed, byte[] newSealed, long movedMs, CancellationToken cancel) =>
        WriteTransactionAsync(t =>
        {
            using (var keep = Command(t, "INSERT INTO moved_secrets (install, moved, secret) VALUES ($install, $moved, $secret)",
                ("$install", install), ("$moved", movedMs), ("$secret", previousSealed))) keep.ExecuteNonQuery();
            // Runs after the insert so the new row counts towards the limit. With a limit of 3, a
            // fourth move pushes out the oldest; for equal times the later insert ranks as newer.
            using (var trim = Command(t, """
                DELETE FROM moved_secrets WHERE install = $install AND rowid NOT IN
                    (SELECT rowid FROM moved_secrets WHERE install = $install ORDER BY moved DESC, rowid DESC LIMIT $kept)
                """, ("$install", install), ("$kept", IMoveStore.MovedSecretsKept))) trim.ExecuteNonQuery();
            using var swap = Command(t, "UPDATE installs SET secret = $secret WHERE id = $install", ("$install", install), ("$secret", newSealed));
            return swap.ExecuteNonQuery();
        }, cancel);

    /// <summary>
    /// Newest first, in the same order the trim uses; an install that has not moved gets an empty
    /// list.
    /// </summary>
    public Task<IReadOnlyList<MovedSecret>> MovedSecretsAsync(string install, CancellationToken cancel)
    {
        using var connection = OpenReader();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT secret, moved FROM moved_secrets WHERE install = $install ORDER BY moved DESC, rowid DESC";
        command.Parameters.AddWithValue("$install", install);
        using var row = command.ExecuteReader();
        var secrets = new List<MovedSecret>();
        while (row.Read()) secrets.Add(new MovedSecret((byte[])row.GetValue(0), row.GetInt64(1)));
        return Task.FromResult<IReadOnlyList<MovedSecret>>(secrets);
    }
}
