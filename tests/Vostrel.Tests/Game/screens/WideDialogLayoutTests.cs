/*
 * Checks how dialog panels reshape when the headless window changes its proportions. A case names
 * a dialog, and a table turns that name into an action that opens it and a function that finds its
 * panel. The main test compares places and boxes before, during and after a resize; a second one
 * walks the settings dialog through a series of sizes around the switching point. After each
 * resize the host has to run a little before the layout is read.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

/// <summary>
/// A dialog open while its window turns wide and back: the wide layout stands its controls on the panel's body,
/// apart and inside the window, at no smaller a size; turned tall again every part is where the tall layout had it.
/// </summary>
public sealed class WideDialogLayoutTests : IDisposable
{
    readonly HeadlessHost host;

    public WideDialogLayoutTests() => host = GameApp.Headless(width: 540, height: 960, seed: 3);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds functions rather than objects because the instances exist only once a host has started
    /// the game; each is looked up when the test calls it.
    /// </summary>
    static readonly Dictionary<string, (Action open, Func<SceneObject> panel)> dialogs = new()
    {
        ["settings"] = (() => Setting.instance!.SetActive(true), () => Setting.instance!.frame),
        ["display"] = (() => Options.instance!.SetActive(true), () => Options.instance!.frame),
        ["language"] = (() => LanguageScreen.instance!.SetActive(true), () => LanguageScreen.instance!.frame),
        ["statistics"] = (() => StatisticsScreen.instance!.SetActive(true), () => StatisticsScreen.instance!.frame),
        ["daily"] = (() => DailyChallenge.instance!.SetActive(true), () => DailyChallenge.instance!.frame),
    };

    /// <summary>
    /// Gives 5 dialogs times 3 sizes, 15 cases. 1000 x 780 is the least wide, at about 1.28 : 1,
    /// close to where the layout turns.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in dialogs.Keys)
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1000, 780) })
                data.Add(name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dialog_turned_wide_and_back_stands_on_its_panel_and_returns_to_its_tall_places(string name, int width, int height)
    {
        host.RunSeconds(MenuScript.EnterSeconds);
        var (open, panelOf) = dialogs[name];
        open();
        host.RunSeconds(0.5f);
        var panel = panelOf().GetComponent<UIRect>()!;
        var tallPlaces = Places(panel);
        var tallSize = panel.Size;

        host.Resize(width, height);
        host.RunSeconds(0.5f);
        var shape = panel.Transform.Parent!.Object.GetComponent<PanelShape>()!;
        Assert.True(shape.wide, $"{name} stayed tall at {width} x {height}");
        Assert.InRange(panel.Transform.LocalScale.X, 1f, PanelShape.MaxScale);
        var body = Body(panel);
        Assert.True(body.Max.X - body.Min.X > body.Max.Y - body.Min.Y, $"{name}: a wide panel {body} is no wider than high");
        // The canvas origin is the centre of the window, so the window reaches half the canvas
        // size to each side.
        var window = new UiLayout.Box(-Canvas.Size / 2, Canvas.Size / 2);
        Assert.True(window.Contains(UiLayout.BoxOf(panel)), $"{name}: the panel {UiLayout.BoxOf(panel)} leaves the window {window}");
        // Focus may also reach controls outside this dialog, so only those below the panel are
        // kept. An empty list would let the loop below pass without checking anything, hence the
        // NotEmpty.
        var controls = UIFocus.Reachable().Select(c => c.GetComponent<UIRect>()!)
            .Where(r => MenuScript.All(panel.Transform).Contains(r.Transform)).ToList();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
            Assert.True(body.Contains(UiLayout.BoxOf(c)), $"{name}: {c.Object.Name} {UiLayout.BoxOf(c)} leaves the body {body}");
        UiLayout.AssertApart(controls);

        host.Resize(540, 960);
        host.RunSeconds(0.5f);
        Assert.False(shape.wide);
        Assert.Equal(tallSize, panel.Size);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        Assert.Equal(tallPlaces, Places(panel));
    }

    /// <summary>
    /// Each size starts from the layout the one before it left, so the order matters: 1.2 stays
    /// tall, 1.3 turns wide, 1.2 stays wide, 1.1 turns tall and 1.2 stays tall again.
    /// </summary>
    [Fact]
    public void A_window_near_the_turning_ratio_does_not_flap_the_layout()
    {
        host.RunSeconds(MenuScript.EnterSeconds);
        Setting.instance!.SetActive(true);
        host.RunSeconds(0.5f);
        var shape = Setting.instance.frame.Transform.Parent!.Object.GetComponent<PanelShape>()!;
        // from tall, 1.2 : 1 is not yet wide; from wide it is not yet tall
        foreach (var (w, h, wide) in new[] { (1200, 1000, false), (1300, 1000, true), (1200, 1000, true), (1100, 1000, false), (1200, 1000, false) })
        {
            host.Resize(w, h);
            host.RunSeconds(0.1f);
            Assert.True(shape.wide == wide, $"at {w} x {h} the layout is {(shape.wide ? "wide" : "tall")}");
        }
    }

    /// <summary>Every element's place and size under the panel, in order.</summary>
    static List<string> Places(UIRect panel) =>
        MenuScript.All(panel.Transform).Select(t => t.Object.GetComponent<UIRect>())
            .Where(r => r != null && r.Object.Name != "Divider")
            .Select(r => $"{r!.Object.Name} {r.AnchoredPosition} {r.Size}").ToList();

    /// <summary>
    /// The panel's box without the shadow drawn round it. The margin is scaled with the panel: a
    /// margin of 10 at scale 1.5 would take 15 off each side.
    /// </summary>
    static UiLayout.Box Body(UIRect panel)
    {
        var box = UiLayout.BoxOf(panel);
        var m = new Vector2(Art.PanelShadowMargin * panel.Transform.LocalScale.X);
        return new UiLayout.Box(box.Min + m, box.Max - m);
    }
}
