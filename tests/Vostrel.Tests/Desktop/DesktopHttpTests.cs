using System.Net;
using System.Net.Http;
using Vostrel.Desktop;
using Vostrel.Platform;

namespace Vostrel.Tests.Desktop;

public sealed class DesktopHttpTests
{
    /// <summary>Answers every request the same way, after an optional wait for cancellation.</summary>
    sealed class Stub(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public readonly List<HttpRequestMessage> Seen = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Seen.Add(request);
            return answer(request, token);
        }
    }

    static HttpAnswer Run(Stub stub, string url, TimeSpan timeout)
    {
        using var http = new DesktopHttp(stub);
        var done = new TaskCompletionSource<HttpAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        http.Get(url, timeout, a => done.TrySetResult(a));
        Assert.True(done.Task.Wait(TimeSpan.FromSeconds(30)), "the request never completed");
        return done.Task.Result;
    }

    static Task<HttpResponseMessage> Respond(HttpStatusCode code, string body) =>
        Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) });

    [Fact]
    public void Every_ending_completes_once_with_its_own_kind_of_answer()
    {
        var ok = Run(new Stub((_, _) => Respond(HttpStatusCode.OK, "{\"score\":1}")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        Assert.Equal(HttpAnswer.Success("{\"score\":1}"), ok);

        var refused = Run(new Stub((_, _) => Respond(HttpStatusCode.InternalServerError, "boom")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        Assert.Equal((false, 500), (refused.Ok, refused.Status));

        var down = Run(new Stub((_, _) => throw new HttpRequestException("connection refused")), "http://127.0.0.1:1/a", TimeSpan.FromSeconds(5));
        Assert.Equal((false, 0, "connection refused"), (down.Ok, down.Status, down.Error));

        // the stub waits for the cancellation a zero time-out brings at once: no real time passes
        var quiet = Run(new Stub(async (_, token) => { await Task.Delay(Timeout.Infinite, token); return new HttpResponseMessage(); }),
            "http://127.0.0.1:1/a", TimeSpan.Zero);
        Assert.Equal(HttpAnswer.Failure(HttpAnswer.TimedOut), quiet);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Anything_but_http_is_refused_without_being_fetched(string url)
    {
        var stub = new Stub((_, _) => Respond(HttpStatusCode.OK, "x"));
        Assert.False(Run(stub, url, TimeSpan.FromSeconds(5)).Ok);
        Assert.Empty(stub.Seen);
    }

    [Fact]
    public void The_request_is_a_plain_get_of_the_address_as_given()
    {
        var stub = new Stub((_, _) => Respond(HttpStatusCode.OK, ""));
        const string url = "http://127.0.0.1:5080/get_send_score?ime=a%20b&player_name=%C3%A9%26";
        Run(stub, url, TimeSpan.FromSeconds(5));
        var r = Assert.Single(stub.Seen);
        Assert.Equal(HttpMethod.Get, r.Method);
        Assert.Equal(url, r.RequestUri!.AbsoluteUri);
        Assert.Null(r.Content);
    }
}
