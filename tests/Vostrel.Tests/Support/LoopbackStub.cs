using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vostrel.Tests.Support;

/// <summary>
/// A one-answer HTTP service on a free loopback port: every GET gets <see cref="Body"/> as JSON, and the request
/// targets are kept. Stands in for the leaderboard service where the real one is not the point.
/// </summary>
public sealed class LoopbackStub : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<string> targets = new();

    public LoopbackStub(string body)
    {
        Body = body;
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Serve();
    }

    public string Body { get; set; }

    /// <summary>Ends with a path separator, as the game's base address does.</summary>
    public string BaseAddress { get; }

    public IReadOnlyList<string> Targets
    {
        get { lock (targets) return targets.ToArray(); }
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Answer(client);
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                var parts = requestLine.Split(' ');
                if (parts.Length > 1) lock (targets) targets.Add(parts[1]);
                var body = Encoding.UTF8.GetBytes(Body);
                var head = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
