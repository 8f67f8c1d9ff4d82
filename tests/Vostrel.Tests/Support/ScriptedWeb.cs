using Vostrel.Game;

namespace Vostrel.Tests.Support;

/// <summary>Answers the game's GET requests from a table of path prefixes; anything unlisted fails. Every address asked for is kept.</summary>
public sealed class ScriptedWeb : IWebGet
{
    readonly Dictionary<string, string?> answers = new();

    public List<string> Requests { get; } = new();

    /// <summary>Answers requests whose path (after the service base address) starts with <paramref name="path"/>; null fails them.</summary>
    public ScriptedWeb Answer(string path, string? body)
    {
        answers[path] = body;
        return this;
    }

    public void Get(string url, Action<string?> answered)
    {
        Requests.Add(url);
        var path = url.StartsWith(Data.LINK_SERVER_SCORE, StringComparison.Ordinal) ? url[Data.LINK_SERVER_SCORE.Length..] : url;
        foreach (var (prefix, body) in answers)
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                answered(body);
                return;
            }
        answered(null);
    }

    /// <summary>Makes this the game's web for the rest of the test.</summary>
    public ScriptedWeb Use()
    {
        WebGet.Service = this;
        return this;
    }
}
