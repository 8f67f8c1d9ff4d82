namespace Vostrel.Platform;

/// <summary>A request the game sent: its address and the frame it was sent in, and for more than a GET its method, headers and body.</summary>
public readonly record struct HttpSent(string Url, long Frame, string Method = "GET", IReadOnlyList<KeyValuePair<string, string>>? Headers = null, byte[]? Body = null);

/// <summary>
/// The headless host's HTTP: answers are scripted per address prefix and counted in frames, never in real time.
/// A request sent in frame F with a delay of d frames is answered in step 4 of frame F + 1 + d.
/// A request that nothing scripted fails at once as a refused connection, as with no service running.
/// </summary>
public sealed class ScriptedHttp : IHttpService
{
    sealed class Script
    {
        public required string Prefix;
        public required HttpAnswer Answer;
        public int DelayFrames;
        public bool NeverAnswers;
    }

    sealed class InFlight
    {
        public required Action<HttpAnswer> Complete;
        public required HttpAnswer Answer;
        public long DueFrame;
    }

    readonly List<Script> queued = new();
    readonly List<Script> always = new();
    readonly List<InFlight> inFlight = new();
    readonly List<HttpSent> sent = new();

    /// <summary>Every request sent, in order.</summary>
    public IReadOnlyList<HttpSent> Sent => sent;

    /// <summary>Requests not yet answered.</summary>
    public int Pending => inFlight.Count;

    /// <summary>The next matching request is answered with <paramref name="body"/> (status 200).</summary>
    public ScriptedHttp Reply(string urlPrefix, string body, int delayFrames = 0) =>
        Queue(urlPrefix, HttpAnswer.Success(body), delayFrames);

    /// <summary>The next matching request is answered with bytes that are not text (status 200).</summary>
    public ScriptedHttp ReplyBytes(string urlPrefix, byte[] body, int delayFrames = 0) =>
        Queue(urlPrefix, HttpAnswer.Binary(body), delayFrames);

    /// <summary>The next matching request gets an error status.</summary>
    public ScriptedHttp ReplyStatus(string urlPrefix, int status, string body = "", int delayFrames = 0) =>
        Queue(urlPrefix, status is >= 200 and < 300 ? HttpAnswer.Success(body, status) : HttpAnswer.Refused(status, body), delayFrames);

    /// <summary>The next matching request fails without an answer (no connection).</summary>
    public ScriptedHttp Fail(string urlPrefix, string error = "connection refused", int delayFrames = 0) =>
        Queue(urlPrefix, HttpAnswer.Failure(error), delayFrames);

    /// <summary>The next matching request never answers: it times out after the request timeout, in game frames.</summary>
    public ScriptedHttp TimeOut(string urlPrefix)
    {
        queued.Add(new Script { Prefix = urlPrefix, Answer = HttpAnswer.Failure(HttpAnswer.TimedOut), NeverAnswers = true });
        return this;
    }

    /// <summary>Every matching request that finds nothing queued gets <paramref name="body"/>.</summary>
    public ScriptedHttp ReplyAlways(string urlPrefix, string body, int delayFrames = 0)
    {
        always.Add(new Script { Prefix = urlPrefix, Answer = HttpAnswer.Success(body), DelayFrames = delayFrames });
        return this;
    }

    ScriptedHttp Queue(string prefix, HttpAnswer answer, int delayFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delayFrames);
        queued.Add(new Script { Prefix = prefix, Answer = answer, DelayFrames = delayFrames });
        return this;
    }

    void IHttpService.Get(string url, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        sent.Add(new HttpSent(url, Clock.FrameCount));
        Answer(url, timeout, complete);
    }

    /// <summary>Answered like a GET, by the address; the method, headers and body are kept in <see cref="Sent"/>.</summary>
    void IHttpService.Send(HttpCall call, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        sent.Add(new HttpSent(call.Url, Clock.FrameCount, call.Method, call.Headers, call.Body));
        Answer(call.Url, timeout, complete);
    }

    void Answer(string url, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        var script = Take(url);
        long due;
        HttpAnswer answer;
        if (script == null)
        {
            answer = HttpAnswer.Failure("connection refused");
            due = Clock.FrameCount + 1;
        }
        else
        {
            answer = script.Answer;
            var frames = script.NeverAnswers
                ? (long)Math.Ceiling(timeout.TotalSeconds / HeadlessHost.FrameTime - 1e-6)
                : script.DelayFrames;
            due = Clock.FrameCount + 1 + frames;
        }
        inFlight.Add(new InFlight { Complete = complete, Answer = answer, DueFrame = due });
    }

    Script? Take(string url)
    {
        // the longest matching prefix wins, so a test can single out one request among several of a kind
        int best = -1;
        for (int i = 0; i < queued.Count; i++)
            if (url.StartsWith(queued[i].Prefix, StringComparison.Ordinal)
                && (best < 0 || queued[i].Prefix.Length > queued[best].Prefix.Length))
                best = i;
        if (best >= 0)
        {
            var s = queued[best];
            queued.RemoveAt(best);
            return s;
        }
        Script? fallback = null;
        foreach (var s in always)
            if (url.StartsWith(s.Prefix, StringComparison.Ordinal) && (fallback == null || s.Prefix.Length > fallback.Prefix.Length))
                fallback = s;
        return fallback;
    }

    /// <summary>Before a frame runs: completes what is due in it, in the order sent.</summary>
    internal void BeforeFrame(long frame)
    {
        for (int i = 0; i < inFlight.Count; i++)
        {
            var f = inFlight[i];
            if (f.DueFrame > frame) continue;
            inFlight.RemoveAt(i--);
            f.Complete(f.Answer);
        }
    }
}
