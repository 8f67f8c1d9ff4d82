using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Vostrel.Server.Storage;
using Vostrel.Server.Trust;

namespace Vostrel.Server.Tests;

/// <summary>
/// The README's worked signing example is what the service computes and takes: a client written from the README
/// alone signs as the service expects.
/// </summary>
public sealed class SigningExampleTests : IAsyncDisposable
{
    readonly SqliteTestStore store = new();

    public ValueTask DisposeAsync() => store.DisposeAsync();

    /// <summary>The example's fields: a name at the start of a line, its value after; indented lines go on the value before.</summary>
    static Dictionary<string, string> Example()
    {
        string folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Vostrel.slnx"))) folder = Path.GetDirectoryName(folder) ?? throw new FileNotFoundException("no checkout above the tests");
        var lines = File.ReadAllLines(Path.Combine(folder, "README.md"));
        int start = Array.FindIndex(lines, l => l.StartsWith("A worked example", StringComparison.Ordinal));
        Assert.True(start >= 0, "the README has no worked signing example");
        int open = Array.FindIndex(lines, start, l => l.StartsWith("```", StringComparison.Ordinal));
        int close = Array.FindIndex(lines, open + 1, l => l.StartsWith("```", StringComparison.Ordinal));
        var fields = new Dictionary<string, string>();
        string last = "";
        foreach (var line in lines[(open + 1)..close])
        {
            if (line.StartsWith(' ')) fields[last] += "\n" + line.Trim();
            else
            {
                int gap = line.IndexOf(' ');
                last = line[..gap];
                fields[last] = line[gap..].Trim();
            }
        }
        return fields;
    }

    [Fact]
    public async Task The_worked_example_in_the_README_is_what_the_service_signs_and_takes()
    {
        var example = Example();
        byte[] secret = Convert.FromBase64String(example["secret"]);
        long time = long.Parse(example["time"]);
        string[] request = example["request"].Split(' ');
        string method = request[0], pathAndQuery = request[1];
        int q = pathAndQuery.IndexOf('?');

        string signed = Signing.Canonical(method, pathAndQuery[..q], pathAndQuery[q..], time, []);
        Assert.Equal(example["signed"], signed);
        Assert.Equal(example["signature"], Signing.Sign(secret, signed));

        // the service, its clock at the example's time, takes the request as the README sends it
        var clock = new SetClock { Now = DateTimeOffset.FromUnixTimeSeconds(time) };
        await using var host = new ServiceHost(store.Settings, s => s.AddSingleton<TimeProvider>(clock));
        var http = host.CreateClient();
        var keys = host.Services.GetRequiredService<TrustKeys>();
        await host.Services.GetRequiredService<ITrustStore>().AddInstallAsync(example["install"], keys.Seal(example["install"], secret), 0, default);
        using var message = new HttpRequestMessage(new HttpMethod(method), pathAndQuery);
        message.Headers.Add("X-Vostrel-Install", example["install"]);
        message.Headers.Add("X-Vostrel-Time", example["time"]);
        message.Headers.Add("X-Vostrel-Signature", example["signature"]);
        using var answer = await http.SendAsync(message);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());

        // one character of the query changed, and the same signature is refused
        using var changed = new HttpRequestMessage(new HttpMethod(method), pathAndQuery.Replace("Ann%20B", "Ann%20C"));
        foreach (var h in message.Headers) changed.Headers.Add(h.Key, h.Value);
        using var refused = await http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }
}
