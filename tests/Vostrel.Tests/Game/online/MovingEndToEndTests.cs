using System.Text;
using Vostrel.Desktop;
using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Online;
using Vostrel.Game.Persistence;
using Vostrel.Game.Screens;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Game.Online;

/// <summary>
/// Moving between three computers (three data folders) through the real service in-process: a code redeemed once,
/// the old computer told it moved, a second redemption refused, and a move file settled at the new computer's first
/// contact, after which the computer it came from is told as well.
/// </summary>
public sealed class MovingEndToEndTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "vostrel-move-e2e", Guid.NewGuid().ToString("N"));
    readonly DesktopHttp desktop = new();
    LiveService? service;
    HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        desktop.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    const string Moved = "Your progress moved to another computer.";

    string Dir(string computer) => Path.Combine(root, computer);

    void On(string computer)
    {
        host?.Dispose();
        host = GameApp.Headless(dataDir: Dir(computer), seed: 4);
        Http.Use(new VerifiedEndToEndTests.WaitingHttp(desktop));
        Data.LINK_SERVER_SCORE = service!.BaseAddress;
        host.RunSeconds(1.8f);
    }

    Install.Identity Identity()
    {
        Install.Identity? id = null;
        Install.Ensure(i => id = i);
        host!.RunFrames(3);
        return id ?? throw new InvalidOperationException("no identity from the service");
    }

    void Post()
    {
        DataServer.Request(RequestAction.Post);
        host!.RunFrames(6);
    }

    [Fact]
    public async Task Progress_moves_by_code_then_by_file_and_each_computer_left_behind_is_told()
    {
        service = await LiveService.Start();

        On("first");
        var first = Identity();
        PreferencesStore.SetInt(Data.ScoreKeys(TypeGame.Classic8).keyBestScore, 1234);
        PreferencesStore.Flush();
        MoveAway.instance!.SetActive(true);
        host!.RunFrames(4);
        var code = MoveAway.instance.Code ?? throw new InvalidOperationException("no code: " + MoveAway.instance.codeText.Text);

        On("second");
        MoveHere.instance!.SetActive(true);
        host!.RunSeconds(0.5f);
        host.Type(code.ToLowerInvariant());
        host.Step();
        MoveHere.instance.Bring();
        MoveHere.instance.Replace();
        host.RunFrames(4);
        Assert.Equal(first.install_id, Install.Current!.install_id);
        Assert.NotEqual(first.secret, Install.Current.secret);
        Assert.Equal(1234, PreferencesStore.GetInt(Data.ScoreKeys(TypeGame.Classic8).keyBestScore));
        // the identity is this computer's now: its signed requests are taken
        Post();
        Assert.NotEqual(Moved, Notice.instance?.line.Text);
        Assert.Equal(first.install_id, Install.Current!.install_id);

        // a code works once
        MoveHere.instance!.SetActive(true);
        host.RunSeconds(0.5f);
        host.Type(code);
        host.Step();
        MoveHere.instance.Bring();
        MoveHere.instance.Replace();
        host.RunFrames(4);
        Assert.Equal("This code is not valid:\nwrong, expired or already used.", MoveHere.instance.message.Text);
        MoveHere.instance.SetActive(false);

        // the first computer, at its next contact
        On("first");
        Post();
        Assert.True(Notice.IsShowing);
        Assert.Equal(Moved, Notice.instance!.line.Text);
        host!.RunFrames(4);
        Assert.NotEqual(first.install_id, Install.Current?.install_id);
        Assert.Equal(1234, PreferencesStore.GetInt(Data.ScoreKeys(TypeGame.Classic8).keyBestScore));

        // from the second computer on by file, with the service out of the way until the third has it
        On("second");
        var second = Install.Current!;
        MoveAway.instance!.SetActive(true);
        host!.RunFrames(4);
        MoveAway.instance.SaveFile();
        var file = MoveAway.instance.SavedTo!;
        On("third");
        MoveHere.OpenFile(file);
        host!.Step();
        MoveHere.instance!.Replace();
        host.RunFrames(6);
        // its first contact gave it a secret of its own, and the file's no longer signs
        Assert.Equal(second.install_id, Install.Current!.install_id);
        Assert.False(Install.SettlePending);
        Assert.NotEqual(second.secret, Install.Current.secret);
        Post();
        Assert.NotEqual(Moved, Notice.instance?.line.Text);
        Assert.Equal(second.install_id, Install.Current!.install_id);
        var (status, text) = await Send(Install.Signed(second, "GET", "get_send_score?ime=" + second.install_id + "&name_game=PlomavicVostrel&mode_game=Normal&score=0&player_name=x&avt=0&around=4", null));
        Assert.Equal(401, status);
        Assert.Contains("\"moved\"", text);
    }

    static async Task<(int Status, string Text)> Send(HttpCall call)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), call.Url);
        foreach (var (name, value) in call.Headers) request.Headers.Add(name, value);
        using var answer = await client.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }
}
