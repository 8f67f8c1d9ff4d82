/*
 * Checks over HTTP that the gzip record of a run which holds a best is served back unchanged, and
 * that other runs answer 404. Each test takes an install, asks it for a run, packs a record with
 * Stored and posts it. It then compares the run ids on the board rows with what ServedRecord or
 * NotServed finds at the run's address. The class is abstract, so its tests run through a derived
 * class.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Vostrel.Server.Tests;

/// <summary>The records behind verified bests, served by their run and named on the rows that hold them.</summary>
public abstract partial class TrustContract
{
    // stored uncompressed inside its gzip: a service that unpacked and packed it again would not answer these bytes
    static byte[] Stored(string json)
    {
        // The gzip stream must be closed before ToArray, because its last block and trailer are
        // written on disposal; read earlier, the record would be cut short.
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.NoCompression, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(json));
        return packed.ToArray();
    }

    /// <summary>
    /// Requires 200 and passes the body as the assertion's message, so a refused post shows the
    /// service's reason. The returned JSON carries the board as it stands after the post.
    /// </summary>
    async Task<string> PostStored(TrustClient client, Run run, int score, byte[] packed, string name = "Me")
    {
        using var answer = await client.PostRecordAsync(run.run_id, score, packed, name);
        string text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, text);
        return text;
    }

    async Task<byte[]> ServedRecord(string runId)
    {
        using var answer = await Http.GetAsync("/runs/" + runId + "/record");
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        Assert.Equal("application/gzip", answer.Content.Headers.ContentType?.MediaType);
        // With a gzip content encoding, a client could unpack the body on the way, and the bytes
        // compared would no longer be the ones posted.
        Assert.Empty(answer.Content.Headers.ContentEncoding);
        Assert.Contains("immutable", answer.Headers.CacheControl?.ToString());
        return await answer.Content.ReadAsByteArrayAsync();
    }

    async Task NotServed(string runId)
    {
        // Escaping keeps the id one path segment: "../ab" travels as "..%2Fab" and reaches the
        // service instead of being resolved into another path.
        using var answer = await Http.GetAsync("/runs/" + Uri.EscapeDataString(runId) + "/record");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.True(answer.Headers.CacheControl?.NoStore, "a miss must not be cached: the run may count later");
    }

    /// <summary>
    /// A row without a run id becomes an empty string and is not dropped, so the array keeps one
    /// entry per row and an unnamed row fails a comparison.
    /// </summary>
    static string[] RunIds(JsonElement rows) => rows.EnumerateArray()
        .Select(r => r.TryGetProperty("run_id", out var id) ? id.GetString() ?? "" : "").ToArray();

    async Task<string[]> BoardRunIds(TrustClient client, string name)
    {
        using var answer = await client.SendAsync(client.Signed(HttpMethod.Get, ServiceHost.ScoreQuery(client.Id, 0, name)));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return RunIds(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("pre_player"));
    }

    /// <summary>
    /// Posts 500, then 300, then 900 from one install. The record at 500 survives the 300 and is
    /// gone after the 900, because the board names one run for the install.
    /// </summary>
    [ContractFact]
    public async Task A_verified_best_is_served_byte_for_byte_and_its_row_leads_to_it()
    {
        var me = await NewInstall();
        var other = await NewInstall();
        var first = await me.NewRunAsync();
        byte[] firstRecord = Stored(Record(first, 500));
        string posted = await PostStored(me, first, 500, firstRecord);
        Assert.Equal([first.run_id], RunIds(JsonDocument.Parse(posted).RootElement.GetProperty("pre_player")));

        // anyone reading the board finds the run on the row, and the run's record as it was sent
        var seen = await BoardRunIds(other, "Other");
        Assert.Equal([first.run_id], seen);
        Assert.Equal(firstRecord, await ServedRecord(seen[0]));

        // a cache holding it asks again cheaply
        using (var again = new HttpRequestMessage(HttpMethod.Get, "/runs/" + first.run_id + "/record"))
        {
            // The entity tag is the run id in quotes, so a cache that knows the run can revalidate
            // without receiving the record again.
            again.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"" + first.run_id + "\""));
            using var answer = await Http.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, answer.StatusCode);
        }

        // a lower counted score keeps the best's record; a higher one takes its place
        var lower = await me.NewRunAsync();
        await PostStored(me, lower, 300, Stored(Record(lower, 300)));
        // The 300 was accepted with 200, yet its record is not served: counting is not enough, the
        // run has to be the best.
        await NotServed(lower.run_id);
        Assert.Equal([first.run_id], await BoardRunIds(other, "Other"));
        var higher = await me.NewRunAsync();
        byte[] higherRecord = Stored(Record(higher, 900));
        await PostStored(me, higher, 900, higherRecord);
        Assert.Equal([higher.run_id], await BoardRunIds(other, "Other"));
        Assert.Equal(higherRecord, await ServedRecord(higher.run_id));
        await NotServed(first.run_id);
    }

    public enum Uncounted { Unposted, Refused, NeverIssued, NotHex, TooLong }

    [ContractTheory]
    [InlineData(Uncounted.Unposted)]
    [InlineData(Uncounted.Refused)]
    [InlineData(Uncounted.NeverIssued)]
    [InlineData(Uncounted.NotHex)]
    [InlineData(Uncounted.TooLong)]
    public async Task A_run_that_did_not_count_has_no_record(Uncounted kind)
    {
        var me = await NewInstall();
        var run = await me.NewRunAsync();
        // Claims 800 with a record made for 700, so the post is refused with 400 and the run stays
        // uncounted.
        if (kind == Uncounted.Refused)
            using (var refused = await me.PostRecordAsync(run.run_id, 800, Stored(Record(run, 700))))
                Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // Unposted and Refused fall to the last arm and ask for the issued run itself. NeverIssued
        // is 32 hex digits that no test requested, while the two malformed ids are built around a
        // real run id.
        await NotServed(kind switch
        {
            Uncounted.NeverIssued => "0123456789abcdef0123456789abcdef",
            Uncounted.NotHex => "../" + run.run_id,
            Uncounted.TooLong => run.run_id + new string('0', 64),
            _ => run.run_id,
        });
        // the unverified claim holds no row that names a run
        Assert.Empty((await me.BoardAsync()).pre_player);
    }

    /// <summary>
    /// Ann plays two daily runs, 400 and 100, and Bob a plain one of 600. The day's list holds only
    /// Ann's 400, the mode board lists 600 before 400, and the 100 leaves no record.
    /// </summary>
    [ContractFact]
    public async Task A_daily_best_is_served_from_the_day_and_the_mode_board()
    {
        var ann = await NewInstall();
        var bob = await NewInstall();
        var best = await ann.NewRunAsync(daily: true);
        byte[] bestRecord = Stored(Record(best, 400));
        await PostStored(ann, best, 400, bestRecord, "Ann");
        var plain = await bob.NewRunAsync();
        await PostStored(bob, plain, 600, Stored(Record(plain, 600)), "Bob");
        var worse = await ann.NewRunAsync(daily: true);
        await PostStored(ann, worse, 100, Stored(Record(worse, 100)), "Ann");

        var daily = await bob.DailyAsync();
        Assert.Equal([best.run_id], daily.today.pre_player.Select(r => r.run_id ?? ""));
        Assert.Equal(bestRecord, await ServedRecord(best.run_id));
        Assert.Equal([plain.run_id, best.run_id], await BoardRunIds(bob, "Bob"));
        await NotServed(worse.run_id);
    }
}
