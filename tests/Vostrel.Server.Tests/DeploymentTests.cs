/*
 * Runs the service the way it is deployed and checks what an operator or a client sees of it.
 * Tests of starting, exit codes and files on disk launch a separate process through ServiceProcess
 * and read its output; those where the caller's network address matters use LoopbackService on a
 * real port; those about the shape of error answers use ServiceHost. All of them keep their data
 * under one temporary root, which Dispose removes. Tests that start the service twice must let the
 * first process end before they touch its files.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;

namespace Vostrel.Server.Tests;

/// <summary>The service as an operator starts it: from any folder, its data where the settings say, its failures in plain words.</summary>
public sealed class DeploymentTests : IDisposable
{
    /// <summary>
    /// Limit passed to every wait for a child process to listen or to exit, so a start that hangs
    /// fails the test instead of blocking the run.
    /// </summary>
    static readonly TimeSpan StartBound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own root and names
    /// such as "data" can be reused without clashing.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vostrel-deploy-").FullName;

    /// <summary>
    /// Creating a folder that exists just returns it, so asking for the same name twice in one test
    /// gives the same folder.
    /// </summary>
    string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

    public void Dispose()
    {
        // Pooled SQLite connections in this process keep the database file open, and on Windows an
        // open file can't be deleted, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Started_from_another_folder_it_reads_its_settings_and_keeps_its_data_where_configured(bool byStateDirectory)
    {
        string elsewhere = Folder("elsewhere");
        // Only the path is built here, the folder is not created: the service has to make both
        // levels itself.
        string data = Path.Combine(root, "state", "vostrel");
        // the old, unsigned request ranked as before verified runs
        var settings = byStateDirectory ? ["Leaderboard:VerifiedOnly=false"] : new[] { "Storage:DataFolder=" + data, "Leaderboard:VerifiedOnly=false" };
        // STATE_DIRECTORY may list several folders separated by colons, as systemd sets it. The
        // second one exists already, so the checks below also show that the first entry is the one
        // used.
        var environment = byStateDirectory ? new Dictionary<string, string> { ["STATE_DIRECTORY"] = data + ":" + Folder("second") } : null;

        using var service = ServiceProcess.Start(elsewhere, settings, environment);
        using var client = new HttpClient { BaseAddress = await service.ListensAt(StartBound) };
        using var answer = await client.GetAsync(ServiceHost.ScoreQuery("dev-1", 120, "Ann"));

        // The message is built even when the status is right, so the body is read here and again
        // below; that works because GetAsync has already buffered it.
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync() + "\n" + service.Output);
        var board = await answer.Content.ReadFromJsonAsync<Board>();
        // The database is new, so the only player, with 120 points, must stand first.
        Assert.Equal((120, 1), (board!.score, board.current_position));
        Assert.True(File.Exists(Path.Combine(data, "vostrel-scores.db")), service.Output);
        // with no key in the settings, the one made at first start sits beside the scores, for its owner only
        string key = Path.Combine(data, "vostrel-identity.key");
        Assert.True(File.Exists(key), service.Output);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The working folder must stay empty: a relative path resolved against it would leave a
        // file here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public async Task A_configuration_it_cannot_use_ends_the_start_with_one_line_and_the_configuration_exit_code()
    {
        using var service = ServiceProcess.Start(Folder("run"), ["Storage:DataFolder=" + Folder("data"), "Leaderboard:TopCount=0"]);
        // 78 is EX_CONFIG in the sysexits convention, which lets a supervisor tell a bad
        // configuration from a crash.
        Assert.Equal(78, await service.Exited(StartBound));
        Assert.StartsWith("vostrel-server: the configuration is not usable: Leaderboard:TopCount must be at least 1", service.Errors);
        // Empty entries are dropped so that the closing newline doesn't count as a line; a stack
        // trace after the message would fail this.
        Assert.Single(service.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("replaced")]
    [InlineData("deleted")]
    public async Task A_key_that_cannot_open_the_stored_installs_ends_the_start_with_one_line_and_the_configuration_exit_code(string what)
    {
        string data = Folder("data");
        string key = Path.Combine(data, "vostrel-identity.key");
        // The first run makes the key and stores one install under it. The block ends that process
        // before the key is changed and a second one opens the same data.
        using (var first = ServiceProcess.Start(Folder("run"), ["Storage:DataFolder=" + data]))
        {
            using var client = new HttpClient { BaseAddress = await first.ListensAt(StartBound) };
            using var install = await client.PostAsync("/installs", null);
            Assert.Equal(HttpStatusCode.OK, install.StatusCode);
        }
        // The replacement is well formed, 32 random bytes in Base64, so the start gets as far as
        // trying it on the stored install and reports 1 of 1 instead of an unreadable key.
        if (what == "deleted") File.Delete(key);
        else File.WriteAllText(key, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));

        using var service = ServiceProcess.Start(Folder("run"), ["Storage:DataFolder=" + data]);

        Assert.Equal(78, await service.Exited(StartBound));
        Assert.StartsWith("vostrel-server: the identity key Identity:KeyFile (" + key + ")", service.Errors);
        Assert.Contains(what == "deleted" ? "is missing, but the store holds installs" : "does not open 1 of 1 installs", service.Errors);
        Assert.Single(service.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // a deleted key is not made afresh behind the operator's back
        Assert.Equal(what != "deleted", File.Exists(key));
    }

    [Fact]
    public async Task The_database_and_key_files_are_for_the_owner_only_and_a_key_others_can_read_is_a_warning()
    {
        // Unix file modes don't exist on Windows, where setting one throws, so the test passes
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string data = Folder("data");
        string key = Path.Combine(data, "vostrel-identity.key");
        File.WriteAllText(key, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        // Mode 0644, set before the start so that the service finds a key that is already too
        // open.
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var service = ServiceProcess.Start(Folder("run"), ["Storage:DataFolder=" + data]);
        using var client = new HttpClient { BaseAddress = await service.ListensAt(StartBound) };
        (await client.GetAsync(ServiceHost.ScoreQuery("dev-1", 120, "Ann"))).Dispose();
        (await client.PostAsync("/installs", null)).Dispose();

        Assert.Contains("can be read by other users of this machine", service.Output);
        var files = Directory.GetFiles(data, "vostrel-scores.db*");
        // The score and the install were written just now and the service is still running, so the
        // write-ahead log is on disk; SQLite normally removes it when the last connection closes,
        // so this can't wait until after the process ends.
        Assert.Contains(Path.Combine(data, "vostrel-scores.db-wal"), files);
        // The path is part of both tuples only so that a failure names the file.
        foreach (var f in files) Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, File.GetUnixFileMode(f)));
    }

    [SmallVolumeFact]
    public async Task Starting_on_a_full_disk_ends_with_one_clear_line_and_the_storage_exit_code()
    {
        using var volume = SmallVolume.Mount("1m");
        // The volume is filled before the start, so even the creation of the database has no room.
        volume.Fill();
        string data = Path.Combine(volume.Path, "data");
        using var service = ServiceProcess.Start(Folder("run"), ["Storage:DataFolder=" + data]);

        // 74 is EX_IOERR in the same convention, distinct from the 78 of a bad configuration.
        Assert.Equal(74, await service.Exited(StartBound));
        Assert.StartsWith("vostrel-server: no room for the score database " + Path.Combine(data, "vostrel-scores.db") + ": the disk is full", service.Errors);
        Assert.Single(service.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task An_exception_in_a_handler_is_answered_as_json_with_a_500()
    {
        using var settings = new ServiceHost(new Dictionary<string, string?> { ["Storage:Sqlite"] = "Data Source=" + Path.Combine(root, "scores.db") });
        // The extra filter puts a throwing handler at the end of the pipeline. No route matches
        // /explode, so the request falls through to it and the exception travels back through the
        // service's own error handling.
        using var host = settings.WithWebHostBuilder(b => b.ConfigureServices(s => s.AddTransient<IStartupFilter, ThrowingEnd>()));
        using var answer = await host.CreateClient().GetAsync("/explode");

        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("application/json; charset=utf-8", answer.Content.Headers.ContentType!.ToString());
        var refusal = await answer.Content.ReadFromJsonAsync<Refusal>();
        Assert.Equal(0, refusal!.status);
        // The exception's text must not reach the client, who gets a general message instead.
        Assert.DoesNotContain("handler failed on purpose", refusal.message);
        Assert.False(string.IsNullOrEmpty(refusal.message));
    }

    /// <summary>
    /// Builds a request as a proxy would pass it on, with the client's address in X-Forwarded-For,
    /// while the connection itself comes from loopback.
    /// </summary>
    static HttpRequestMessage Forwarded(string path, string client)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Forwarded-For", client);
        return request;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_rate_limit_counts_forwarded_clients_only_behind_a_named_proxy(bool proxied)
    {
        // With two permits, the third request from one client is refused. When loopback is the
        // named proxy, the header decides who the client is; when another address is named, the
        // header is ignored and all requests count against loopback.
        await using var service = await LoopbackService.Start("Storage:Sqlite=Data Source=" + Path.Combine(root, "scores.db"),
            "RateLimit:PermitLimit=2", proxied ? "ReverseProxy:KnownProxies:0=127.0.0.1" : "ReverseProxy:KnownProxies:0=192.0.2.1");
        using var client = new HttpClient { BaseAddress = service.Address };
        for (int i = 0; i < 2; i++)
        {
            using var fine = await client.SendAsync(Forwarded(ServiceHost.ScoreQuery("a", i, "Ann"), "203.0.113.5"));
            Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        }
        using var over = await client.SendAsync(Forwarded(ServiceHost.ScoreQuery("a", 9, "Ann"), "203.0.113.5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);

        // another player behind the same proxy has a limit of their own; without the proxy named, a header proves nothing
        using var other = await client.SendAsync(Forwarded(ServiceHost.ScoreQuery("b", 1, "Bob"), "203.0.113.6"));
        // The fourth request names a new client: it has its own two permits behind the named
        // proxy, but without it falls into the loopback count that is already used up.
        Assert.Equal(proxied ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other.StatusCode);
    }

    [Fact]
    public async Task Request_metrics_by_endpoint_are_served_to_a_local_scraper_and_to_no_one_through_the_proxy()
    {
        await using var service = await LoopbackService.Start("Storage:Sqlite=Data Source=" + Path.Combine(root, "scores.db"),
            "ReverseProxy:KnownProxies:0=127.0.0.1");
        using var client = new HttpClient { BaseAddress = service.Address };
        (await client.GetAsync(ServiceHost.ScoreQuery("a", 5, "Ann"))).Dispose();
        (await client.GetAsync("/get_send_score?ime=bad")).Dispose();

        // the framework's meters are seen by name, so services of other tests in this process may add to the counts
        string metrics = await client.GetStringAsync("/metrics");
        Assert.Contains("http_server_request_duration_seconds_bucket{", metrics);
        // The pattern depends on the order of the labels, status before route, and asks for a
        // count of at least 1 because other tests may add to it.
        Assert.Matches("http_server_request_duration_seconds_count\\{[^}]*http_response_status_code=\"200\"[^}]*http_route=\"/get_send_score\"[^}]*\\} [1-9]", metrics);
        Assert.Matches("http_response_status_code=\"400\"[^}]*http_route=\"/get_send_score\"", metrics);

        // The same connection, but with a forwarded client from the named proxy: it counts as
        // coming from outside and gets a 404, as if the path did not exist.
        using var outside = await client.SendAsync(Forwarded("/metrics", "203.0.113.5"));
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task A_path_it_does_not_serve_is_answered_as_json_too()
    {
        using var host = new ServiceHost(new Dictionary<string, string?> { ["Storage:Sqlite"] = "Data Source=" + Path.Combine(root, "scores.db") });
        using var answer = await host.CreateClient().GetAsync("/nothing-here");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // The body is compared as exact text, so the order of the fields and the spacing are
        // checked too.
        Assert.Equal("""{"status":0,"message":"not found"}""", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>A handler behind every route the service has, that throws.</summary>
    sealed class ThrowingEnd : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // The service's own pipeline has to be added first. Run ends the pipeline, so placed
            // before it the handler would throw on every request and no route would be reached.
            next(app);
            app.Run(_ => throw new InvalidOperationException("handler failed on purpose"));
        };
    }
}
