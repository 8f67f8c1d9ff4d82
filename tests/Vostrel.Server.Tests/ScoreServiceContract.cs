/*
 * Runs one set of HTTP tests against the score service for whichever storage engine a derived
 * class supplies through StorageSettings, Engine and StorageThatFills. A test posts scores through
 * Host and compares the returned rows, mostly as the short text that Lines makes of them. The host
 * is built when first used, can be replaced by Restart, and is stopped in DisposeAsync; xUnit
 * makes a new instance per test, so tests do not share it. The full-storage test builds a host of
 * its own on a FillableStorage, which carries the engine's ways to use up room and give it back.
 */
using System.Net;
using System.Net.Http.Json;
using Vostrel.Server.Storage;

namespace Vostrel.Server.Tests;

/// <summary>
/// What get_send_score promises, whichever engine keeps the scores. Each engine's class gives
/// the storage settings; every test starts on an empty board. These are unsigned posts on a board
/// that ranks them (VerifiedOnly off), as every deployment did before verified runs.
/// </summary>
public abstract class ScoreServiceContract : IAsyncLifetime
{
    ServiceHost? host;

    /// <summary>
    /// Built on first use, so StorageSettings is not called from the constructor, before a derived
    /// class has set itself up. A test that leaves Host alone starts no service here.
    /// </summary>
    protected ServiceHost Host => host ??= NewHost();

    /// <summary>
    /// Runs once per host, so after a Restart StorageSettings is asked again: within one test it
    /// must lead to the same store, and the dictionary it returns must accept a new entry.
    /// </summary>
    ServiceHost NewHost()
    {
        var settings = StorageSettings();
        settings["Leaderboard:VerifiedOnly"] = "false";
        return new ServiceHost(settings);
    }

    /// <summary>Settings that point the service at a fresh, empty store of this engine.</summary>
    protected abstract IDictionary<string, string?> StorageSettings();

    /// <summary>
    /// The name as the health answer spells it; Health_names_the_engine puts it into the expected
    /// JSON unchanged, so case matters.
    /// </summary>
    protected abstract string Engine { get; }

    /// <summary>A fresh store of this engine that the test can run out of room and give room again.</summary>
    protected abstract Task<FillableStorage> StorageThatFills();

    public Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        // Reads the field, not the property, which would start a service just to stop it. An
        // engine's class that overrides this to remove its store should call the base first, while
        // the store still exists.
        if (host != null) await host.DisposeAsync();
    }

    /// <summary>Stops the service and starts a new one on the same store.</summary>
    protected async Task Restart()
    {
        // The old service is fully stopped before the new one is made, so the two do not hold the
        // store at the same time.
        await Host.DisposeAsync();
        host = NewHost();
    }

    [ContractFact]
    public async Task Ranks_by_score_then_by_who_reached_it_first()
    {
        await Host.Post("a", 100, "Ann");
        await Host.Post("b", 300, "Bob");
        var c = await Host.Post("c", 100, "Cid");
        Assert.Equal(3, c.current_position);
        await Host.Post("d", 200, "Dee");

        // reaching the same score again is not reaching it first
        var again = await Host.Post("c", 100, "Cid");
        Assert.Equal(4, again.current_position);

        // an improvement counts from the moment it was made: Bob held 300 before Ann got there
        var ann = await Host.Post("a", 300, "Ann");
        Assert.Equal(2, ann.current_position);
        Assert.Equal(["Bob:300#1", "Ann:300#2", "Dee:200#3", "Cid:100#4"], Lines(ann.pre_player));
        // Each row carries its place twice, and the two fields must agree.
        Assert.All(ann.pre_player, r => Assert.Equal(r.rank, r.current_position));
    }

    [ContractFact]
    public async Task Every_position_matches_a_plain_sort_of_the_board()
    {
        // few distinct scores, so ties are common; now and then one at the very top of the range
        var random = new Random(5);
        // The reference answer: the best score per device, with a counter value saying when that
        // best was reached. A lower Reach wins a tie.
        var model = new Dictionary<string, (int Score, int Reach)>();
        int reaches = 0;
        for (int k = 0; k < 250; k++)
        {
            string device = "p" + random.Next(60);
            // About one post in ten lands on one of the top three scores; the rest are multiples
            // of 25 from 0 to 975. With 60 devices and 250 posts, many devices post again.
            int score = random.Next(10) == 0 ? TieBreak.MaxScore - random.Next(3) : 25 * random.Next(40);
            // Strictly greater, so an equal score keeps its old Reach and its place among the
            // ties, as the service must do too.
            if (!model.TryGetValue(device, out var held) || score > held.Score) model[device] = (score, ++reaches);
            var me = model[device];

            var answer = await Host.Post(device, score, device);
            // One more than the number of players ahead. With 300 reached first by p1 and then by
            // p2, p2 has one player ahead and stands at 2.
            int expected = 1 + model.Values.Count(v => v.Score > me.Score || (v.Score == me.Score && v.Reach < me.Reach));
            Assert.True((me.Score, expected) == (answer.score, answer.current_position),
                $"request {k}: {device} posted {score}, expected best {me.Score} at {expected}, got {answer.score} at {answer.current_position}");
        }
    }

    /// <summary>
    /// The 0, 0 case shows that a score of zero still puts a player on the board.
    /// </summary>
    [ContractTheory]
    [InlineData(100, 50, 100)]
    [InlineData(100, 100, 100)]
    [InlineData(100, 101, 101)]
    [InlineData(0, 0, 0)]
    public async Task The_best_is_kept_and_only_ever_raised(int first, int then, int best)
    {
        await Host.Post("me", first, "Me");
        var answer = await Host.Post("me", then, "Me");
        Assert.Equal(best, answer.score);
        Assert.Equal(["Me:" + best + "#1"], Lines(answer.pre_player));
    }

    [ContractFact]
    public async Task Name_and_avatar_follow_every_request_even_a_lower_score()
    {
        await Host.Post("me", 100, "Ann", avt: 1);
        var answer = await Host.Post("me", 20, "Anna", avt: 2);
        Assert.Equal((100, 2), (answer.score, answer.avt));
        Assert.Equal(new Row("Anna", 100, 2, 1, 1), answer.pre_player[0]);
        // With one player on the board, the top list and the list around the player hold the same
        // single row.
        Assert.Equal(answer.pre_player, answer.around_player);
    }

    [ContractFact]
    public async Task Each_game_has_its_own_board()
    {
        await Host.Post("other", 50, "Oth", game: "Tarrowin");
        await Host.Post("me", 100, "Me", game: "Tarrowin");
        // The same device holds 100 in the other game. Were the boards shared, 5 would not replace
        // it and two rows would come back.
        var bomb = await Host.Post("me", 5, "Me", game: "PlomavicBVostrel");
        Assert.Equal((5, 1), (bomb.score, bomb.current_position));
        Assert.Equal(["Me:5#1"], Lines(bomb.pre_player));
    }

    [ContractTheory]
    [InlineData(3)]
    [InlineData(12)]
    public async Task The_top_shows_the_first_rows_of_the_ranking(int players)
    {
        for (int i = 0; i < players; i++) await Host.Post("p" + i, 10 * i, "P" + i);
        var answer = await Host.Post("late", 0, "Late");

        // The list is cut at 10 rows. With 3 players Late is row 4, behind P0, who reached 0
        // earlier; with 12 the rows run from P11:110#1 to P2:20#10 and Late is not shown.
        int rows = Math.Min(players + 1, 10);
        var expected = Enumerable.Range(0, rows)
            .Select(r => r < players ? $"P{players - 1 - r}:{10 * (players - 1 - r)}#{r + 1}" : $"Late:0#{r + 1}");
        Assert.Equal(expected, Lines(answer.pre_player));
    }

    // ten players ranked 1..10; the poster at `rank` asks for `around` on each side
    [ContractTheory]
    [InlineData(1, 2, 1, 3)]
    [InlineData(10, 2, 8, 10)]
    [InlineData(5, 2, 3, 7)]
    [InlineData(5, 0, 5, 5)]
    [InlineData(2, 25, 1, 10)]
    [InlineData(9, 1, 8, 10)]
    public async Task Around_the_player_stops_at_the_ends_of_the_ranking(int rank, int around, int firstRank, int lastRank)
    {
        for (int r = 1; r <= 10; r++) await Host.Post("p" + r, 1100 - 100 * r, "P" + r);
        // Player r holds 1100 - 100 * r, so P1 has 1000 and P10 has 100. Posting 0 cannot raise a
        // best, so this request just reads the board from that player's place.
        var answer = await Host.Post("p" + rank, 0, "P" + rank, around: around);

        Assert.Equal(rank, answer.current_position);
        // The window is cut at the ends and not shifted to make up the rows: rank 10 with 2 on
        // each side gives 8 to 10, three rows rather than five.
        var expected = Enumerable.Range(firstRank, lastRank - firstRank + 1).Select(r => $"P{r}:{1100 - 100 * r}#{r}");
        Assert.Equal(expected, Lines(answer.around_player));
    }

    /// <summary>
    /// Each emoji takes two UTF-16 units and each ж two UTF-8 bytes, so a limit counted in units or
    /// bytes would refuse the long names here.
    /// </summary>
    [ContractTheory]
    [InlineData("Zoë & Łukasz")]
    [InlineData("a+b=c?#%20;/")]
    [InlineData("жжжжжжжжжжжжжжжжжжжжжжжжжжжжжжжж")]
    [InlineData("🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂🙂")]
    public async Task Names_arrive_intact_up_to_32_characters(string name)
    {
        var answer = await Host.Post("me", 7, name);
        Assert.Equal(name, answer.pre_player[0].player_name);
    }

    [ContractFact]
    public async Task The_largest_score_comes_back_exact()
    {
        // The two scores differ by one at the top of the range. If storing them lost precision
        // they would tie, and Low, posted first, would take rank 1.
        await Host.Post("low", TieBreak.MaxScore - 1, "Low");
        var top = await Host.Post("high", TieBreak.MaxScore, "High");
        Assert.Equal([$"High:{TieBreak.MaxScore}#1", $"Low:{TieBreak.MaxScore - 1}#2"], Lines(top.pre_player));
    }

    // every refused request comes from "victim", who holds 100 as "Ann"; values are sent raw
    [ContractTheory]
    [InlineData("ime", null, "ime is missing")]
    [InlineData("name_game", null, "name_game is missing")]
    [InlineData("mode_game", null, "mode_game is missing")]
    [InlineData("score", null, "score is missing")]
    [InlineData("player_name", null, "player_name is missing")]
    [InlineData("player_name", "", "player_name is missing")]
    [InlineData("avt", null, "avt is missing")]
    [InlineData("around", null, "around is missing")]
    [InlineData("score", "abc", "score must be")]
    [InlineData("score", "-5", "score must be")]
    [InlineData("score", "1.5", "score must be")]
    [InlineData("score", "%207", "score must be")]
    [InlineData("score", "99999999999", "score must be")]
    [InlineData("score", "90071992", "score must be")]
    [InlineData("score", "1%00", "score must be")]
    [InlineData("score", "1%00%00", "score must be")]
    [InlineData("avt", "3%00", "avt must be")]
    [InlineData("around", "4%00", "around must be")]
    [InlineData("score", "500&score=7", "score is given more than once")]
    [InlineData("name_game", "Nope", "name_game is not a known game")]
    [InlineData("name_game", "tarrowin", "name_game is not a known game")]
    [InlineData("player_name", "abcdefghijabcdefghijabcdefghijabc", "player_name is longer than 32")]
    [InlineData("player_name", "Bob%0A", "player_name holds a control character")]
    [InlineData("player_name", "Bob%01", "player_name holds a control character")]
    [InlineData("player_name", "Bob%7F", "player_name holds a control character")]
    [InlineData("player_name", "%E2%80%AEboB", "player_name holds a format or separator character")]
    [InlineData("player_name", "Bo%E2%80%8Bb", "player_name holds a format or separator character")]
    [InlineData("player_name", "Bob%EF%BB%BF", "player_name holds a format or separator character")]
    [InlineData("player_name", "Bob%E2%80%A8", "player_name holds a format or separator character")]
    [InlineData("player_name", "Bob%E2%80%A9", "player_name holds a format or separator character")]
    [InlineData("ime", "victim%E2%81%A6", "ime holds a format or separator character")]
    [InlineData("player_name", "Bob%FF", "the query is not valid UTF-8")]
    [InlineData("player_name", "Bob%C3", "the query is not valid UTF-8")]
    [InlineData("player_name", "Bob%ED%A0%80", "the query is not valid UTF-8")]
    [InlineData("player_name", "Bob%C0%AF", "the query is not valid UTF-8")]
    [InlineData("avt", "-1", "avt must be")]
    [InlineData("around", "26", "around must be")]
    [InlineData("padding", "LONG", "the query is longer than 1024")]
    public async Task Bad_input_is_refused_and_changes_nothing(string key, string? raw, string message)
    {
        await Host.Post("victim", 100, "Ann");
        // A request that is valid as it stands; one key is then changed, so the refusal can be put
        // down to that key. Its score of 500 would beat the victim's 100 if it got through.
        var values = new Dictionary<string, string?>
        {
            ["ime"] = "victim", ["name_game"] = "Tarrowin", ["mode_game"] = "Normal", ["score"] = "500",
            ["player_name"] = "Bob", ["avt"] = "3", ["around"] = "4",
        };
        values[key] = raw == "LONG" ? new string('x', 1100) : raw;
        // Null values drop out, which makes the "missing" cases. Nothing is escaped here, so the
        // percent codes arrive as written and "500&score=7" really sends score twice.
        string query = string.Join("&", values.Where(v => v.Value != null).Select(v => v.Key + "=" + v.Value));

        using var answer = await Host.CreateClient().GetAsync("/get_send_score?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var refusal = await answer.Content.ReadFromJsonAsync<Refusal>();
        Assert.Equal(0, refusal!.status);
        Assert.StartsWith(message, refusal.message);

        // A second player's valid post brings back the whole board. Exactly two rows, with Ann
        // still at 100, show that no score, name or extra player was stored; the avatar check
        // rules out the 3 that was sent.
        var seen = await Host.Post("onlooker", 1, "Eve");
        Assert.Equal(["Ann:100#1", "Eve:1#2"], Lines(seen.pre_player));
        Assert.Equal(0, seen.pre_player[0].avt);
    }

    [ContractFact]
    public async Task Concurrent_posts_keep_the_highest_and_rank_everyone_once()
    {
        // Forty posts race for one device in no set order, so a late lower score must not
        // overwrite a higher one: 40 has to remain.
        await Task.WhenAll(Enumerable.Range(1, 40).Select(s => Host.Post("same", s, "Same")));
        await Task.WhenAll(Enumerable.Range(1, 30).Select(i => Host.Post("p" + i, 1000 + i, "P" + i)));

        var answer = await Host.Post("same", 0, "Same", around: 25);
        Assert.Equal((40, 31), (answer.score, answer.current_position));
        // Thirty players hold 1001 to 1030, which puts "same" at 31. Twenty-five rows above it
        // start at rank 6, score 1025, and nobody stands below: 26 rows in all.
        Assert.Equal(Enumerable.Range(6, 26), answer.around_player.Select(r => r.rank));
        Assert.Equal(Enumerable.Range(1001, 25).Reverse().Append(40).ToArray(), answer.around_player.Select(r => r.score).ToArray());
    }

    [ContractFact]
    public async Task A_restarted_service_keeps_the_board()
    {
        await Host.Post("a", 100, "Ann");
        await Host.Post("b", 100, "Bob");
        // Ann and Bob are tied, so the order in which they reached 100 must be in the store and
        // not just in the service's memory; Cid, tied after the restart, must still come behind
        // both.
        await Restart();
        var c = await Host.Post("c", 100, "Cid");
        Assert.Equal(["Ann:100#1", "Bob:100#2", "Cid:100#3"], Lines(c.pre_player));
    }

    [ContractFact]
    public async Task Health_names_the_engine()
    {
        using var answer = await Host.CreateClient().GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        string text = await answer.Content.ReadAsStringAsync();
        // Compared as raw text, so property names, case and the lack of spaces in the JSON are
        // part of the promise.
        Assert.Contains("\"status\":\"ok\"", text);
        Assert.Contains("\"storage\":\"" + Engine + "\"", text);
    }

    [ContractFact]
    public async Task The_fill_path_ranks_after_everyone_already_stored()
    {
        await Host.Post("early", 50, "Early");
        var store = (IScoreStore)Host.Services.GetService(typeof(IScoreStore))!;
        // Goes straight to the running service's store, past the HTTP checks. The entries tie with
        // Early at 50 and with each other, so they must rank behind the stored player and then in
        // the order of the list.
        await store.FillAsync("Tarrowin", [new FillEntry("f1", "F1", 0, 50), new FillEntry("f2", "F2", 0, 60), new FillEntry("f3", "F3", 0, 50)], default);
        var answer = await Host.Post("f3", 0, "F3");
        Assert.Equal(["F2:60#1", "Early:50#2", "F1:50#3", "F3:50#4"], Lines(answer.pre_player));
        Assert.Equal(4, answer.current_position);
    }

    [ContractFact(FillsStorage = true)]
    public async Task A_full_storage_answers_503_and_health_is_not_ready_until_there_is_room_again()
    {
        await using var storage = await StorageThatFills();
        storage.Settings["Leaderboard:VerifiedOnly"] = "false";
        // Declared after the storage, so it is disposed first: the service lets go of the store
        // before the store is taken down.
        await using var host = new ServiceHost(storage.Settings);
        var client = host.CreateClient();
        await host.Post("a", 10, "Ann");
        await AssertHealth(client, "/health", HttpStatusCode.OK);

        await storage.Fill();
        // Each try is a new device, whose row needs room that is no longer there. Several in a row
        // show that the service goes on answering 503 after the first failure.
        for (int i = 0; i < 3; i++)
        {
            using var refused = await client.GetAsync(ServiceHost.ScoreQuery("new" + i, 20 + i, "New"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        }
        await AssertHealth(client, "/health", HttpStatusCode.ServiceUnavailable);
        await AssertHealth(client, "/health/ready", HttpStatusCode.ServiceUnavailable);
        // Liveness stays OK while readiness fails: the process is up, and it is the storage that
        // cannot take scores.
        await AssertHealth(client, "/health/live", HttpStatusCode.OK);

        await storage.Free();
        await AssertHealth(client, "/health", HttpStatusCode.OK);
        var back = await host.Post("b", 30, "Bob");
        // The same host recovers without a restart, and none of the refused "New" players has
        // turned up on the board.
        Assert.Equal(["Bob:30#1", "Ann:10#2"], Lines(back.pre_player));
    }

    static async Task AssertHealth(HttpClient client, string path, HttpStatusCode expected)
    {
        using var answer = await client.GetAsync(path);
        string text = await answer.Content.ReadAsStringAsync();
        // Assert.True with a message, where Assert.Equal would show the two codes but not the path
        // and body that tell why.
        Assert.True(expected == answer.StatusCode, path + ": " + answer.StatusCode + " " + text);
        Assert.Contains(expected == HttpStatusCode.OK ? "\"status\":\"ok\"" : "\"status\":\"unavailable\"", text);
    }

    /// <summary>
    /// One row becomes text such as "Ann:100#1": name, score, rank. The avatar and current_position
    /// are left out, so tests that care about them check them separately.
    /// </summary>
    protected static string[] Lines(Row[] rows) => rows.Select(r => $"{r.player_name}:{r.score}#{r.rank}").ToArray();
}

/// <summary>Settings that reach a store, and the means to take its room away and give it back.</summary>
public sealed class FillableStorage(IDictionary<string, string?> settings, Func<Task> fill, Func<Task> free, Func<ValueTask> dispose) : IAsyncDisposable
{
    public IDictionary<string, string?> Settings { get; } = settings;

    public Task Fill() => fill();

    public Task Free() => free();

    /// <summary>
    /// The engine's class decides what goes away here; the test's "await using" calls it even when
    /// an assertion has failed.
    /// </summary>
    public ValueTask DisposeAsync() => dispose();
}
