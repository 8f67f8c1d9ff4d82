using System.Net.Http;
using Vostrel.Platform;

namespace Vostrel.Desktop;

/// <summary>The window's HTTP: one shared client, each GET on the thread pool with its own time-out.</summary>
public sealed class DesktopHttp : IHttpService, IDisposable
{
    /// <summary>Larger answers are refused: nothing the game asks for comes near it.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    readonly HttpClient client;

    public DesktopHttp(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler);
        // each request carries its own time-out; the client's would be shared by all of them
        client.Timeout = Timeout.InfiniteTimeSpan;
        client.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public void Get(string url, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            complete(HttpAnswer.Failure("not an http or https address"));
            return;
        }
        _ = Run(uri, timeout, complete);
    }

    async Task Run(Uri uri, TimeSpan timeout, Action<HttpAnswer> complete)
    {
        HttpAnswer answer;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            answer = response.IsSuccessStatusCode
                ? HttpAnswer.Success(text, (int)response.StatusCode)
                : HttpAnswer.Refused((int)response.StatusCode, text);
        }
        catch (OperationCanceledException)
        {
            answer = HttpAnswer.Failure(HttpAnswer.TimedOut);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            answer = HttpAnswer.Failure(e.Message);
        }
        complete(answer);
    }

    public void Dispose() => client.Dispose();
}
