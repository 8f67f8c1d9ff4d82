using System.Collections.Concurrent;

namespace Vostrel.Platform;

/// <summary>
/// How a GET ended. <see cref="Ok"/> only for an answer with a success status; anything else (no connection,
/// an error status, a time-out) is a failure with a short <see cref="Error"/> for the log. An answer that is not
/// text (a packed record) comes as <see cref="Bytes"/>, with no text.
/// </summary>
public readonly record struct HttpAnswer(bool Ok, int Status, string Text, string Error, byte[]? Bytes = null)
{
    public static HttpAnswer Success(string text, int status = 200) => new(true, status, text, "");

    /// <summary>A success whose body is not text.</summary>
    public static HttpAnswer Binary(byte[] bytes, int status = 200) => new(true, status, "", "", bytes);

    /// <summary>Media types whose bodies are kept as bytes: decoding them as text would spoil them.</summary>
    public static bool IsBinary(string? mediaType) => mediaType is "application/gzip" or "application/octet-stream";

    /// <summary>An answer with a status that is not a success.</summary>
    public static HttpAnswer Refused(int status, string text = "") => new(false, status, text, $"HTTP status {status}");

    /// <summary>No answer at all (no connection, a time-out); status 0.</summary>
    public static HttpAnswer Failure(string error) => new(false, 0, "", error);

    public const string TimedOut = "timed out";
}

/// <summary>A request beyond a plain GET: its method, headers of its own and a body (null for none).</summary>
public sealed record HttpCall(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[]? Body);

/// <summary>Does the transfer of a GET for <see cref="Http"/>; a host provides one.</summary>
public interface IHttpService
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/> without blocking, giving up after <paramref name="timeout"/>.
    /// <paramref name="complete"/> must be called exactly once, from any thread, when it ends in any way.
    /// </summary>
    void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete);

    /// <summary>As <see cref="Get"/>, for a request with a method, headers and a body of its own; a service that only gets fails it.</summary>
    void Send(HttpCall call, TimeSpan timeout, Action<HttpAnswer> complete) => complete(HttpAnswer.Failure("this HTTP service only sends GET requests"));
}

/// <summary>
/// HTTP GET for the game: the transfer runs in the background and the answer is handed back on the frame loop,
/// in step 4 of a frame after the one that asked (before the scheduler's calls), in arrival order.
/// Several requests may be in flight.
/// </summary>
public static class Http
{
    static readonly ConcurrentQueue<(int Generation, Action<HttpAnswer> Done, HttpAnswer Answer)> arrived = new();
    static IHttpService? service;
    static int generation;

    /// <summary>How long a request may take before it fails as timed out.</summary>
    public static float TimeoutSeconds { get; set; } = 10f;

    /// <summary>The service in use, or null (every request then fails).</summary>
    public static IHttpService? Service => service;

    public static void Use(IHttpService? s) => service = s;

    /// <summary>Starts a GET; <paramref name="done"/> runs on the frame loop with the answer or the failure.</summary>
    public static void Get(string url, Action<HttpAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        int gen = Volatile.Read(ref generation);
        int completed = 0;
        // exactly once, whatever the service does: a second call would hand the game an answer to a request
        // that has already ended
        void Complete(HttpAnswer a)
        {
            if (Interlocked.Exchange(ref completed, 1) == 0) arrived.Enqueue((gen, done, a));
        }
        if (service == null)
        {
            Complete(HttpAnswer.Failure("no HTTP service"));
            return;
        }
        try
        {
            service.Get(url, TimeSpan.FromSeconds(TimeoutSeconds), Complete);
        }
        catch (Exception e)
        {
            // a malformed address, or a service that fails before it starts, is a failed request, not a crash
            // of the frame nor a request left waiting for good
            Complete(HttpAnswer.Failure($"{e.GetType().Name}: {e.Message}"));
        }
    }

    /// <summary>Starts a request with a method, headers and a body; <paramref name="done"/> runs on the frame loop as for <see cref="Get"/>.</summary>
    public static void Send(HttpCall call, Action<HttpAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentNullException.ThrowIfNull(done);
        int gen = Volatile.Read(ref generation);
        void Complete(HttpAnswer a) => arrived.Enqueue((gen, done, a));
        if (service == null)
        {
            Complete(HttpAnswer.Failure("no HTTP service"));
            return;
        }
        try
        {
            service.Send(call, TimeSpan.FromSeconds(TimeoutSeconds), Complete);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Complete(HttpAnswer.Failure(e.Message));
        }
    }

    /// <summary>Step 4: hands over what arrived since the last frame.</summary>
    internal static void Deliver()
    {
        // only what is here now: an answer arriving meanwhile waits for the next frame
        int n = arrived.Count;
        int gen = Volatile.Read(ref generation);
        for (int i = 0; i < n && arrived.TryDequeue(out var item); i++)
            if (item.Generation == gen) item.Done(item.Answer);
    }

    /// <summary>Drops answers still on their way (a fresh world must not see an old one's).</summary>
    internal static void Reset()
    {
        TimeoutSeconds = 10f;
        Interlocked.Increment(ref generation);
        arrived.Clear();
    }
}
