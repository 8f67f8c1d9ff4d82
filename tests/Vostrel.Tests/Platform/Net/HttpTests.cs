/*
 * Drives Http.Get through a scripted network in host.Net and checks when answers reach the
 * callback and what they carry. A test scripts its replies first, sends requests with the Get
 * helper, then steps frames, since answers are handed over by the frame loop. The helper turns
 * each answer into one line of the shared log, and the assertions compare those lines. One test
 * swaps the scripted network for a transfer that breaks the callback contract.
 */
using Vostrel.Platform;

namespace Vostrel.Tests.Platform.Net;

public sealed class HttpTests : EngineTest
{
    readonly List<string> log = new();

    /// <summary>
    /// The frame is read when the answer arrives, not when the request is sent, so the number after
    /// @ shows the delivery frame. A failed answer logs its error in place of its text.
    /// </summary>
    void Get(string url) => Http.Get(url, a => log.Add($"{url} {(a.Ok ? a.Text : a.Error)} {a.Status} @{host.Frame}"));

    [Fact]
    public void Answers_arrive_on_the_frame_loop_after_their_delay_in_arrival_order()
    {
        // The requests go out in frame 1, so an undelayed answer lands in frame 2 and one with
        // delayFrames 3 lands in 1 + 1 + 3 = 5. The unscripted address fails with status 0 rather
        // than staying silent.
        host.Net.Reply("http://s/a", "slow", delayFrames: 3).Reply("http://s/b", "quick").ReplyStatus("http://s/c", 503);
        host.Step(); // frame 1
        Get("http://s/a");
        Get("http://s/b");
        Get("http://s/c");
        Get("http://s/none");
        Assert.Empty(log); // never inside the call
        host.RunFrames(5);
        Assert.Equal(
            ["http://s/b quick 200 @2", "http://s/c HTTP status 503 503 @2", "http://s/none connection refused 0 @2", "http://s/a slow 200 @5"],
            log);
        Assert.Equal(["http://s/a", "http://s/b", "http://s/c", "http://s/none"], host.Net.Sent.Select(s => s.Url));
    }

    [Fact]
    public void An_answer_comes_before_the_scheduler_calls_of_its_frame()
    {
        host.Net.Reply("http://s/", "x");
        Get("http://s/");
        Scheduler.After(0, () => log.Add($"call @{host.Frame}"));
        host.Step();
        Assert.Equal(["http://s/ x 200 @1", "call @1"], log);
    }

    [Fact]
    public void A_quiet_request_times_out_after_the_timeout_in_game_time()
    {
        Http.TimeoutSeconds = 0.5f;
        host.Net.TimeOut("http://s/");
        Get("http://s/");
        // Half a second is 30 frames, and the request is still pending after all 30; the timeout
        // is reported in frame 31.
        host.RunFrames(30);
        Assert.Empty(log);
        Assert.Equal(1, host.Net.Pending);
        host.Step();
        Assert.Equal([$"http://s/ {HttpAnswer.TimedOut} 0 @31"], log);
    }

    [Fact]
    public void Prefixes_pick_their_answers_longest_first_and_standing_replies_serve_what_is_left()
    {
        // The two plain replies serve one request each: the first request takes the longest
        // prefix, the second the shorter one, and the rest fall to the standing reply.
        host.Net.ReplyAlways("http://s/", "any").Reply("http://s/x?a", "first").Reply("http://s/x?a=1", "exact");
        Get("http://s/x?a=1");
        Get("http://s/x?a=1");
        Get("http://s/x?a=1");
        Get("http://s/y");
        host.Step();
        Assert.Equal(["exact", "first", "any", "any"], log.Select(l => l.Split(' ')[1]));
    }

    [Fact]
    public void An_answer_on_its_way_is_dropped_when_the_world_is_made_afresh()
    {
        host.Net.Reply("http://s/", "old");
        Get("http://s/");
        // Both hosts are stepped afterwards, so the old answer would show up in the log whichever
        // loop delivered it.
        using var next = new HeadlessHost();
        next.RunFrames(2);
        host.RunFrames(2);
        Assert.Empty(log);
    }

    /// <summary>A transfer that misbehaves in one of the ways a real client can.</summary>
    sealed class Misbehaving(string how) : IHttpService
    {
        /// <summary>
        /// Completes inside the call, or fails before or after completing, so Http has to turn a
        /// throw into an answer and ignore whatever follows the first completion.
        /// </summary>
        public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete)
        {
            switch (how)
            {
                case "throws": throw new NotSupportedException("no such transfer");
                case "throws after completing":
                    complete(HttpAnswer.Success("first"));
                    throw new NullReferenceException();
                case "completes twice":
                    complete(HttpAnswer.Success("first"));
                    complete(HttpAnswer.Success("second"));
                    break;
            }
        }
    }

    [Theory]
    [InlineData("throws", "NotSupportedException: no such transfer")]
    [InlineData("throws after completing", "first")]
    [InlineData("completes twice", "first")]
    public void Every_request_ends_exactly_once_whatever_the_transfer_does(string how, string seen)
    {
        Http.Use(new Misbehaving(how));
        Get("http://s/");
        host.RunFrames(3);
        Assert.Equal([$"http://s/ {seen}"], log.Select(l => l[..l.LastIndexOf(' ', l.LastIndexOf(' ') - 1)]));
    }
}
