using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Vostrel.Server.Tests;

/// <summary>
/// The service's sockets under abuse, on a real loopback port: a flood of idle and trickling
/// connections from one address, and requests framed two ways. Everything sent stays on loopback
/// and every attack stops by itself (bounded in count and time).
/// </summary>
public sealed class ConnectionTests : IAsyncLifetime
{
    const int PerClient = 20;

    readonly string folder = Directory.CreateTempSubdirectory("vostrel-connections-").FullName;
    LoopbackService service = null!;

    public async Task InitializeAsync() => service = await LoopbackService.Start(
        "Storage:Sqlite=Data Source=" + Path.Combine(folder, "scores.db"),
        "Connections:MaxConnectionsPerClient=" + PerClient,
        "Connections:MaxConnections=400",
        "Connections:RequestHeadersTimeoutSeconds=1");

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    static async Task<string> Exchange(Uri address, string request)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, address.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // read to the end: the service must close the connection itself
        int n;
        while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token)) > 0) answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        return answer.ToString();
    }

    [Theory]
    [InlineData("Content-Length: 5\r\nTransfer-Encoding: chunked\r\n")]
    [InlineData("Transfer-Encoding: chunked\r\nContent-Length: 0\r\n")]
    public async Task A_request_framed_both_ways_is_refused_and_its_connection_closed(string framing)
    {
        // a second request hides behind the first: whoever reads the other framing would answer it
        string hidden = "GET /health HTTP/1.1\r\nHost: x\r\n\r\n";
        string answer = await Exchange(service.Address,
            "GET " + ServiceHost.ScoreQuery("smuggler", 5, "Smug") + " HTTP/1.1\r\nHost: x\r\n" + framing + "\r\n0\r\n\r\n" + hidden);

        Assert.StartsWith("HTTP/1.1 400", answer);
        Assert.Contains("both Content-Length and Transfer-Encoding", answer);
        Assert.Single(answer.Split("HTTP/1.1 "), part => part.Length > 0);
        using var client = new HttpClient { BaseAddress = service.Address };
        string board = await client.GetStringAsync(ServiceHost.ScoreQuery("onlooker", 1, "Eve"));
        Assert.DoesNotContain("Smug", board);
    }

    [Fact]
    public async Task A_flood_of_idle_and_trickling_connections_from_one_address_leaves_others_served()
    {
        // the attacker: 127.0.0.1, opening up to 300 connections at once and 2,000 in all, for at most 3 s;
        // each sends the start of a request and then a byte every 200 ms, and is opened again once closed
        var attackTime = TimeSpan.FromSeconds(3);
        const int AtOnce = 300, InAll = 2_000;
        var gate = service.Services.GetRequiredService<Hosting.ClientConnectionGate>();
        var clock = Stopwatch.StartNew();
        int opened = 0, closedQuickly = 0, mostHeld = 0;
        using var stop = new CancellationTokenSource(attackTime);

        async Task Attacker()
        {
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref opened) <= InAll)
            {
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, service.Address.Port, stop.Token);
                    var since = Stopwatch.StartNew();
                    await socket.SendAsync("GET /get_send_score?ime="u8.ToArray());
                    var closed = socket.ReceiveAsync(new byte[64], SocketFlags.None, stop.Token).AsTask();
                    while (!closed.IsCompleted)
                    {
                        await Task.WhenAny(closed, Task.Delay(200, stop.Token));
                        if (!closed.IsCompleted) await socket.SendAsync("x"u8.ToArray());
                    }
                    await closed;
                    if (since.Elapsed < TimeSpan.FromMilliseconds(500)) Interlocked.Increment(ref closedQuickly);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // closed under its feet, or the attack is over
                }
            }
        }

        // the well-behaved client comes from another loopback address and asks again and again meanwhile
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
            PooledConnectionLifetime = TimeSpan.FromMilliseconds(300),
        };
        using var player = new HttpClient(handler) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(5) };
        var answers = new List<HttpStatusCode>();
        var slowest = TimeSpan.Zero;

        var attack = Task.WhenAll(Enumerable.Range(0, AtOnce).Select(_ => Task.Run(Attacker)));
        int round = 0;
        while (!attack.IsCompleted)
        {
            mostHeld = Math.Max(mostHeld, gate.OpenBy(IPAddress.Loopback));
            var one = Stopwatch.StartNew();
            using var answer = await player.GetAsync(ServiceHost.ScoreQuery("player", round++, "Player"));
            slowest = one.Elapsed > slowest ? one.Elapsed : slowest;
            answers.Add(answer.StatusCode);
        }
        await attack;

        Assert.True(clock.Elapsed < attackTime + TimeSpan.FromSeconds(5), "the attack did not stop: " + clock.Elapsed);
        Assert.True(answers.Count >= 5, "the player got only " + answers.Count + " answers in " + clock.Elapsed);
        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.True(slowest < TimeSpan.FromSeconds(2), "the slowest answer took " + slowest);
        Assert.InRange(mostHeld, 1, PerClient);
        // every connection over the limit was closed at once, not left to pile up
        Assert.True(closedQuickly >= Math.Min(opened, InAll) - 4 * PerClient * attackTime.TotalSeconds,
            $"opened {opened}, closed at once {closedQuickly}");
    }
}
