/*
 * Tests that DesktopHttp turns every outcome tried here into a single HttpAnswer: success, error
 * status, failed connection, time-out, refused address, redirect or broken server. Most tests put
 * a Stub under the client, which answers in memory and keeps the requests it saw. Those that need
 * real sockets start a Hostile server on loopback, whose serve function writes raw bytes. Both
 * kinds go through Run, which turns the client's callback into a blocking result.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Vostrel.Desktop;
using Vostrel.Platform;

namespace Vostrel.Tests.Desktop;

public sealed class DesktopHttpTests
{
    /// <summary>Answers every request the same way, after an optional wait for cancellation.</summary>
    sealed class Stub(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Filled before the answer is made, so a request whose answer throws or hangs is still
        /// listed. An empty list shows that the client refused an address without sending anything.
        /// </summary>
        public readonly List<HttpRequestMessage> Seen = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Seen.Add(request);
            return answer(request, token);
        }
    }

    /// <summary>
    /// Waits for the answer before the client is disposed, so disposal cannot cut the request
    /// short.
    /// </summary>
    static HttpAnswer Run(Stub stub, string url, TimeSpan timeout)
    {
        using var http = new DesktopHttp(stub);
        return Run(http, url, timeout, out _);
    }

    /// <summary>The answer of one GET, and how often the client completed it.</summary>
    static HttpAnswer Run(DesktopHttp http, string url, TimeSpan timeout, out int calls)
    {
        int count = 0;
        // Continuations are kept off the thread that completes the request, so the client's
        // callback returns promptly.
        var done = new TaskCompletionSource<HttpAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        http.Get(url, timeout, a =>
        {
            // Counted before the result is set, so the waiting thread reads at least 1.
            // TrySetResult ignores a second completion instead of throwing inside the client,
            // which leaves the count to reveal it.
            Interlocked.Increment(ref count);
            done.TrySetResult(a);
        });
        // The 30 seconds only stop a hung test; the time-outs passed in are 10 seconds or less.
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), $"{url}: the request never completed");
        calls = Volatile.Read(ref count);
        return done.Task.Result;
    }

    /// <summary>
    /// Builds a new response for each request, because a response's content can be disposed once it
    /// has been read.
    /// </summary>
    static Task<HttpResponseMessage> Respond(HttpStatusCode code, string body) =>
        Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) });

    [Fact]
    public void Every_ending_completes_once_with_its_own_kind_of_answer()
    {
        var ok = Run(new Stub((_, _) => Respond(HttpStatusCode.OK, "{\"score\":1}")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        Assert.Equal(HttpAnswer.Success("{\"score\":1}"), ok);

        var refused = Run(new Stub((_, _) => Respond(HttpStatusCode.InternalServerError, "boom")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        // An error status is kept in the answer, while a failure with no response at all has
        // status 0, as the next case shows.
        Assert.Equal((false, 500), (refused.Ok, refused.Status));

        var down = Run(new Stub((_, _) => throw new HttpRequestException("connection refused")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        Assert.Equal((false, 0, "connection refused"), (down.Ok, down.Status, down.Error));

        // the stub waits for the cancellation a zero time-out brings at once: no real time passes
        var quiet = Run(new Stub(async (_, token) => { await Task.Delay(Timeout.Infinite, token); return new HttpResponseMessage(); }),
            "http://127.0.0.1:1/a", TimeSpan.Zero);
        Assert.Equal(HttpAnswer.Failure(HttpAnswer.TimedOut), quiet);
    }

    /// <summary>
    /// One address is well formed but not http, the other is no absolute address. The stub would
    /// answer either with 200, so a failure together with an empty Seen means the client itself
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Anything_but_http_is_refused_without_being_fetched(string url)
    {
        var stub = new Stub((_, _) => Respond(HttpStatusCode.OK, "x"));
        Assert.False(Run(stub, url, TimeSpan.FromSeconds(5)).Ok);
        Assert.Empty(stub.Seen);
    }

    /// <summary>
    /// The same body is sent under all three types, so it is the content type and not the bytes
    /// that decides whether Bytes is filled or left null.
    /// </summary>
    [Theory]
    [InlineData("application/gzip", true)]
    [InlineData("application/octet-stream", true)]
    [InlineData("application/json", false)]
    public void A_packed_answer_comes_as_its_bytes_and_a_text_answer_as_text(string type, bool binary)
    {
        // bytes no text decoding survives: a lone continuation byte, a zero, a high byte
        byte[] body = [0x1f, 0x8b, 0x08, 0x00, 0x80, 0xff, 0xc3, 0x28, 0x00];
        var answer = Run(new Stub((_, _) =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }), "http://127.0.0.1:1/runs/ab/record", TimeSpan.FromSeconds(5));

        Assert.True(answer.Ok);
        Assert.Equal(binary, answer.Bytes != null);
        if (binary) Assert.Equal(body, answer.Bytes);
    }

    [Fact]
    public void The_request_is_a_plain_get_of_the_address_as_given()
    {
        var stub = new Stub((_, _) => Respond(HttpStatusCode.OK, ""));
        // The escapes must survive as written: if %26 were decoded to an ampersand, the name would
        // end there and a new parameter begin.
        const string url = "http://127.0.0.1:5080/get_send_score?ime=a%20b&player_name=%C3%A9%26";
        Run(stub, url, TimeSpan.FromSeconds(5));
        var r = Assert.Single(stub.Seen);
        Assert.Equal(HttpMethod.Get, r.Method);
        Assert.Equal(url, r.RequestUri!.AbsoluteUri);
        Assert.Null(r.Content);
    }

    /// <summary>
    /// A server on loopback that answers every request with what <c>serve</c> writes to the raw socket (given the
    /// request's path), so a test can send what no well-behaved server would.
    /// </summary>
    sealed class Hostile : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Base reads back once the listener has
        /// started.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        readonly Func<string, Stream, CancellationToken, Task> serve;
        int requests;

        public Hostile(Func<string, Stream, CancellationToken, Task> serve)
        {
            this.serve = serve;
            listener.Start();
            // Left running in the background until Dispose; the listener is already started, so
            // Base is usable when the constructor returns.
            _ = Accept();
        }

        public string Base => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        public int Requests => Volatile.Read(ref requests);

        /// <summary>
        /// Each connection is handled without being awaited, so a serve function that never
        /// finishes does not hold up the next connection. Stopping the server ends the loop through
        /// one of the caught exceptions.
        /// </summary>
        async Task Accept()
        {
            try
            {
                while (true) _ = Handle(await listener.AcceptTcpClientAsync(stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
        }

        async Task Handle(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads one byte at a time up to the blank line that ends the request's head, or
                // until the client closes. A connection serves one request, so nothing after the
                // head is needed.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
                    head.Append((char)one[0]);
                // Counted before serving, so a request that is never answered counts too.
                Interlocked.Increment(ref requests);
                // The second word of the request line is the path: "GET /moved HTTP/1.1" gives
                // "/moved". An empty head has no second word, and the exception that follows is
                // caught below.
                await serve(head.ToString().Split(' ')[1], stream, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or IndexOutOfRangeException) { }
        }

        public void Dispose()
        {
            // Cancelling first releases the pending accept and the serve functions still waiting
            // on the token; then the port is closed.
            stop.Cancel();
            listener.Stop();
        }
    }

    static Task Write(Stream s, string text, CancellationToken token) => s.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    /// <summary>
    /// The empty body and the closed connection complete the answer at once, so each redirect
    /// followed arrives as a new connection and is counted.
    /// </summary>
    static Func<string, Stream, CancellationToken, Task> RedirectTo(string location) => (_, s, t) =>
        Write(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", t);

    /// <summary>
    /// Each entry pairs a description, shown when the assertion fails, with the function that
    /// misbehaves. They cover bad redirect targets, silence at different stages, malformed answers
    /// and too large a body.
    /// </summary>
    public static TheoryData<string, Func<string, Stream, CancellationToken, Task>> Hostiles => new()
    {
        { "redirect to a file", RedirectTo("file:///etc/passwd") },
        { "redirect to a bare file scheme", RedirectTo("file:") },
        { "redirect to ftp", RedirectTo("ftp://127.0.0.1/x") },
        { "redirect to data", RedirectTo("data:text/plain,{}") },
        { "redirect to a malformed address", RedirectTo("http://[::1") },
        { "redirect to itself for ever", RedirectTo("/again") },
        { "no answer at all", (_, _, t) => Task.Delay(Timeout.Infinite, t) },
        { "headers, then a trickle", async (_, s, t) =>
            {
                // Promises 100000 bytes but sends one about every 20 ms, roughly 20 within the 400
                // ms time-out. A limit that covered only the headers, or began again with each
                // read, would not end it.
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n", t);
                while (true)
                {
                    await Write(s, "{", t);
                    await Task.Delay(20, t);
                }
            } },
        { "half a status line, then silence", async (_, s, t) =>
            {
                await Write(s, "HTTP/1.1 2", t);
                await Task.Delay(Timeout.Infinite, t);
            } },
        { "not http", (_, s, t) => Write(s, "hello there\r\n\r\n", t) },
        { "closed at once", (_, _, _) => Task.CompletedTask },
        { "more than an answer may hold", async (_, s, t) =>
            {
                // The declared length is already four times the limit; up to 64 chunks of 64 KiB,
                // 4 MiB in all, follow for a client that reads on.
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {4 * DesktopHttp.MaxAnswerBytes}\r\n\r\n", t);
                var chunk = new byte[64 * 1024];
                for (int k = 0; k < 64; k++) await s.WriteAsync(chunk, t);
            } },
    };

    [Theory]
    [MemberData(nameof(Hostiles))]
    public void A_hostile_server_ends_every_request_exactly_once_as_a_failure_within_the_time_out(string what,
        Func<string, Stream, CancellationToken, Task> serve)
    {
        using var server = new Hostile(serve);
        using var http = new DesktopHttp();
        var answer = Run(http, server.Base + "get_send_score?ime=x", TimeSpan.FromMilliseconds(400), out var calls);

        Assert.False(answer.Ok, what);
        Assert.Equal(1, calls);
        // The first request plus at most one for each redirect allowed, which is what bounds the
        // server that redirects to itself for ever.
        Assert.InRange(server.Requests, 1, 1 + DesktopHttp.MaxRedirects);
    }

    [Fact]
    public void A_redirect_on_the_same_server_is_followed_to_its_answer()
    {
        // The first path gets a relative Location, which has to be resolved against the server's
        // address; only "/moved" gets the body. That makes two requests.
        using var server = new Hostile((path, s, t) => path == "/moved"
            ? Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}", t)
            : Write(s, "HTTP/1.1 301 Moved\r\nLocation: /moved\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", t));
        using var http = new DesktopHttp();
        Assert.Equal(HttpAnswer.Success("{}"), Run(http, server.Base + "get_adm", TimeSpan.FromSeconds(10), out _));
        Assert.Equal(2, server.Requests);
    }

    /// <summary>
    /// A redirect may move to another port or up from http to https, but not from https down to
    /// http, nor to a file.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:1/a", "http://127.0.0.1:1/b", false)]
    [InlineData("https://127.0.0.1:1/a", "https://127.0.0.1:2/b", true)]
    [InlineData("http://127.0.0.1:1/a", "https://127.0.0.1:1/b", true)]
    [InlineData("http://127.0.0.1:1/a", "file:///etc/passwd", false)]
    public void A_redirect_never_leaves_the_web_nor_steps_down_from_https(string from, string to, bool followed)
    {
        // The stub only returns the 302 and does not follow it, so a second entry in Seen is the
        // client's own doing. A refused redirect leaves just the first address there and a failed
        // answer.
        var stub = new Stub((r, _) => r.RequestUri!.AbsoluteUri == from
            ? Task.FromResult(new HttpResponseMessage(HttpStatusCode.Found) { Headers = { Location = new Uri(to) } })
            : Respond(HttpStatusCode.OK, "there"));
        var answer = Run(stub, from, TimeSpan.FromSeconds(5));
        Assert.Equal(followed, answer.Ok);
        Assert.Equal(followed ? [from, to] : new[] { from }, stub.Seen.Select(r => r.RequestUri!.AbsoluteUri));
    }
}
