using System.Net;
using System.Net.Http;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>The window's HTTP: one shared client, each GET on the thread pool with its own time-out.</summary>
public sealed class DesktopHttp : IHttpService, IDisposable
{
    /// <summary>Larger answers are refused: nothing the game asks for comes near it.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 5;

    readonly HttpClient client;

    public DesktopHttp(HttpMessageHandler? handler = null)
    {
        // redirects are followed here, where each target is checked before anything is fetched from it
        client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false });
        // each request carries its own time-out; the client's would be shared by all of them
        client.Timeout = Timeout.InfiniteTimeSpan;
        client.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            complete(HttpAnswer.Failure("not an http or https address"));
            return;
        }
        _ = Run(uri, timeout, complete);
    }

    public void Send(HttpCall call, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        if (!Uri.TryCreate(call.Url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            complete(HttpAnswer.Failure("not an http or https address"));
            return;
        }
        _ = Run(uri, timeout, complete, call);
    }

    async Task Run(Uri uri, TimeSpan timeout, Action<HttpAnswer> complete, HttpCall? call = null)
    {
        var answer = HttpAnswer.Failure("the request ended without an answer");
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            answer = call == null ? await Fetch(uri, cts.Token).ConfigureAwait(false) : await SendOnce(uri, call, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            answer = HttpAnswer.Failure(HttpAnswer.TimedOut);
        }
        catch (Exception e)
        {
            // whatever the transfer throws, the request ends as a failure: the game waits for every answer
            answer = HttpAnswer.Failure(e.Message);
        }
        finally
        {
            complete(answer);
        }
    }

    async Task<HttpAnswer> Fetch(Uri uri, CancellationToken token)
    {
        var origin = uri;
        for (int redirects = 0; ; redirects++)
        {
            using var response = await client.GetAsync(uri, token).ConfigureAwait(false);
            if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                if (redirects == MaxRedirects) return HttpAnswer.Failure($"more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!MayFollow(origin, next)) return HttpAnswer.Failure($"a redirect to a {next.Scheme}: address is not followed");
                uri = next;
                continue;
            }
            return await Read(response, token).ConfigureAwait(false);
        }
    }

    static async Task<HttpAnswer> Read(HttpResponseMessage response, CancellationToken token)
    {
        var status = (int)response.StatusCode;
        if (response.IsSuccessStatusCode && HttpAnswer.IsBinary(response.Content.Headers.ContentType?.MediaType))
            return HttpAnswer.Binary(await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false), status);
        var text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        return response.IsSuccessStatusCode ? HttpAnswer.Success(text, status) : HttpAnswer.Refused(status, text);
    }

    // a request that carries a body is never sent on to another address: a redirect is its failure
    async Task<HttpAnswer> SendOnce(Uri uri, HttpCall call, CancellationToken token)
    {
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), uri);
        foreach (var (name, value) in call.Headers) request.Headers.TryAddWithoutValidation(name, value);
        if (call.Body != null) request.Content = new ByteArrayContent(call.Body);
        using var response = await client.SendAsync(request, token).ConfigureAwait(false);
        if (IsRedirect(response.StatusCode)) return HttpAnswer.Failure("a redirect of a " + call.Method + " request is not followed");
        return await Read(response, token).ConfigureAwait(false);
    }

    static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>A redirect stays on the web, and one from an https address stays on https.</summary>
    static bool MayFollow(Uri origin, Uri next) =>
        next.IsAbsoluteUri && IsWeb(next) && (origin.Scheme != Uri.UriSchemeHttps || next.Scheme == Uri.UriSchemeHttps);

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    public void Dispose() => client.Dispose();
}
