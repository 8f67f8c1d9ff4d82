using Vostrel.Game;
using Vostrel.Game.Core;
using Vostrel.Game.Language;
using Vostrel.Game.Screens;
using Vostrel.Platform;

namespace Vostrel.Tests.Game.Language;

/// <summary>
/// Every text on every screen comes from the tables: in the pseudo-language each one shows accented and bracketed,
/// so a text written into the code instead stands out as plain English.
/// </summary>
public sealed class EveryTextTests
{
    // what players and the service write, and what is only figures
    static readonly string[] fromOutside = ["Name", "Text", "Title"];

    static string[] PlainTexts() =>
        Engine.Objects
            .Where(o => o.IsAlive && o.ActiveInHierarchy && !fromOutside.Contains(o.Name))
            .Select(o => o.GetComponent<UIText>())
            .Where(t => t != null && t.Text.Count(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') >= 2 && !t.Text.Contains('['))
            .Select(t => t!.Object.Name + ": " + t.Text)
            .ToArray();

    [Theory]
    [InlineData(null, "settings")]
    [InlineData(null, "display")]
    [InlineData(null, "statistics")]
    [InlineData(null, "daily")]
    [InlineData(null, "leaderboard")]
    [InlineData(GameApp.GamePlayScene, "settings")]
    [InlineData(GameApp.GamePlayScene, "statistics")]
    public void An_open_screen_shows_only_texts_of_the_tables_and_takes_a_new_language_at_once(string? scene, string dialog)
    {
        using var host = GameApp.Headless(scene, mode: scene == null ? null : (int)TypeGame.Bomb);
        host.RunSeconds(2f);
        for (int i = 0; i < 120 && !GameApp.TryOpen(dialog); i++) host.Step();
        host.RunSeconds(1f);
        Assert.NotEqual(PopupId.None, Data.idPopup);

        // switched while open: what the screen shows changes without building it again
        Strings.Use(Strings.Pseudo);
        host.Step();
        Assert.Empty(PlainTexts());
        // lettering 40 % longer still stands within its panel
        foreach (var o in Engine.Objects.Where(o => o.IsAlive && o.ActiveInHierarchy && o.GetComponent<LocalText>() != null && o.GetComponent<UIImage>() != null))
        {
            var parent = o.Transform.Parent?.Object.GetComponent<UIRect>();
            if (parent == null || parent.Stretch) continue;
            var width = o.GetComponent<UIRect>()!.Size.X;
            Assert.True(width <= parent.EffectiveSize.X, $"{o.Name} is {width:0} wide on {parent.Object.Name} of {parent.EffectiveSize.X:0}");
        }
        Strings.Use(Strings.English);
        host.Step();
        Assert.Contains(Engine.Objects, o => o.IsAlive && o.ActiveInHierarchy && o.GetComponent<UIText>() is { } t && t.Text.Length > 2 && t.Text == t.Text.ToUpperInvariant() && !t.Text.Contains('['));
    }
}
