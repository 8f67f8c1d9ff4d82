/*
 * Checks the server's connection gate under a flood, first in process and then over real sockets.
 * The first test wraps a delegate in the gate, fills each address to its limit, pushes more
 * connections through and adds up the counts the gate logs. The second starts the whole service on
 * loopback, opens many sockets from many source addresses and times how long each takes to be
 * closed. The fake logger and fake connection serve only the in-process test, while the socket
 * test relies on one stopwatch shared by its readers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Vostrel.Server.Hosting;

namespace Vostrel.Server.Tests;

/// <summary>What a flood leaves behind: the log's account of it and the sockets it held. Loopback only, bounded.</summary>
public sealed class FloodAftermathTests
{
    /// <summary>
    /// Keeps the named values of an entry instead of its text, so the test can add up numbers
    /// without parsing messages.
    /// </summary>
    sealed class Lines : ILogger<ClientConnectionGate>
    {
        public ConcurrentQueue<IReadOnlyList<KeyValuePair<string, object?>>> Said { get; } = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (state is IReadOnlyList<KeyValuePair<string, object?>> values) Said.Enqueue(values);
        }

        /// <summary>
        /// An entry without a "Count" value makes First throw, so the sum works only while each
        /// captured line carries one.
        /// </summary>
        public long Counted => Said.Sum(line => Convert.ToInt64(line.First(v => v.Key == "Count").Value));
    }

    /// <summary>
    /// Transport stays null, so the delegate behind the gate must not touch it; the gate gets an id
    /// and a remote address to work with.
    /// </summary>
    sealed class Connection(IPEndPoint remote) : ConnectionContext
    {
        public override string ConnectionId { get; set; } = Guid.NewGuid().ToString("N");
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();
        public override System.IO.Pipelines.IDuplexPipe Transport { get; set; } = null!;
        public override EndPoint? RemoteEndPoint { get; set; } = remote;
    }

    /// <summary>
    /// With 400 refusals the loop pauses 8 times for 30 ms, at least 240 ms, so the flood spans
    /// several 100 ms reports; with 40 or 1 it never pauses.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(40, 7)]
    [InlineData(400, 3)]
    public async Task The_log_counts_every_refused_connection_however_the_flood_ends(int refusals, int addresses)
    {
        const int Limit = 2;
        var lines = new Lines();
        using var gate = new ClientConnectionGate(Options.Create(new ConnectionOptions { MaxConnectionsPerClient = Limit }),
            Options.Create(new ReverseProxyOptions()), lines) { ReportEvery = TimeSpan.FromMilliseconds(100) };
        // Accepted connections last until this completes, which keeps each address at its limit
        // for the whole flood.
        var held = new TaskCompletionSource();
        var pass = gate.Wrap(_ => held.Task);

        var open = new List<Task>();
        // These tasks are collected, not awaited: they cannot end before held is set.
        for (int a = 0; a < addresses; a++)
            for (int i = 0; i < Limit; i++) open.Add(pass(new Connection(new IPEndPoint(IPAddress.Parse("10.0.0." + (a + 1)), 1000 + i))));
        // the flood comes in bursts, and stops between two reports
        for (int i = 0; i < refusals; i++)
        {
            // Awaiting is possible because a refused connection returns at once; an accepted one
            // would hang here on held.
            await pass(new Connection(new IPEndPoint(IPAddress.Parse("10.0.0." + (i % addresses + 1)), 5000 + i)));
            if (i % 50 == 49) await Task.Delay(30);
        }

        var clock = Stopwatch.StartNew();
        while (lines.Counted < refusals && clock.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
        // Two and a half more report intervals give a refusal counted twice time to show before
        // the equality check.
        await Task.Delay(250);
        Assert.Equal(refusals, lines.Counted);
        // a burst is summed up, not a line per refusal
        Assert.InRange(lines.Said.Count, 1, Math.Max(2, refusals / 20));
        // Lets the accepted connections finish before the gate is disposed at the end of the
        // method.
        held.SetResult();
        await Task.WhenAll(open);
    }

    [Fact]
    public async Task Idle_connections_close_on_time_after_a_flood_from_many_addresses()
    {
        // 80 addresses each open 20 connections against a limit of 16: some are refused, the rest ask once
        // (or not at all) and then sit idle; every one must be closed by the service within its idle limit
        const int Addresses = 80, PerAddress = 20, Limit = 16;
        string folder = Directory.CreateTempSubdirectory("vostrel-aftermath-").FullName;
        try
        {
            // Disposed on leaving the try block, so the service has stopped before the finally
            // block deletes its database folder.
            await using var service = await LoopbackService.Start(
                "Storage:Sqlite=Data Source=" + Path.Combine(folder, "scores.db"),
                "Connections:MaxConnectionsPerClient=" + Limit,
                "Connections:KeepAliveTimeoutSeconds=1",
                "Connections:RequestHeadersTimeoutSeconds=1");
            var sockets = new List<(Socket Socket, Task<TimeSpan> Closed)>();
            var clock = Stopwatch.StartNew();

            // Returns the shared clock's time at which the peer closed the socket, either in order
            // (a read of 0 bytes) or by reset. A socket still open after 15 s yields MaxValue,
            // which counts as late in the final check.
            async Task<TimeSpan> ClosedBy(Socket socket)
            {
                var buffer = new byte[4096];
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                try
                {
                    while (await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token) > 0) { }
                }
                catch (SocketException)
                {
                    // reset: closed as well
                }
                catch (OperationCanceledException)
                {
                    return TimeSpan.MaxValue;
                }
                return clock.Elapsed;
            }

            for (int a = 0; a < Addresses; a++)
            {
                for (int i = 0; i < PerAddress; i++)
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    // Each source address in 127.0.1.x looks like a separate client; port 0 lets
                    // the system pick a free port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.1." + (a + 1)), 0));
                    await socket.ConnectAsync(IPAddress.Loopback, service.Address.Port);
                    // Of each 20 connections, 7 (0, 3, 6 and so on to 18) stay silent and 13 send
                    // one request, so both kinds of idling are covered.
                    if (i % 3 != 0)
                    {
                        try
                        {
                            await socket.SendAsync(Encoding.ASCII.GetBytes("GET /health/live HTTP/1.1\r\nHost: x\r\n\r\n"));
                        }
                        catch (SocketException)
                        {
                            // refused and closed already
                        }
                    }
                    // Reading starts at once, so a socket closed during the flood gets its real
                    // closing time.
                    sockets.Add((socket, ClosedBy(socket)));
                }
            }
            var floodEnded = clock.Elapsed;
            var closed = await Task.WhenAll(sockets.Select(s => s.Closed));
            foreach (var (socket, _) in sockets) socket.Dispose();

            // The allowance runs from the end of the flood, when the last socket was opened: if
            // that was at 2 s, closing by 5.5 s is in time.
            var late = closed.Count(c => c > floodEnded + TimeSpan.FromSeconds(3.5));
            Assert.True(late == 0, $"{late} of {closed.Length} connections were still open 3.5 s after the flood (idle limit 1 s)");
        }
        finally
        {
            // Pooled connections can keep the database file open, which would make deleting the
            // folder fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
