/*
 * Checks where the score popups and the praise picture land after a clear, when they show and
 * hide, and how they rest. Each test gets a fresh ScreensScene, calls SetActive with line count,
 * popup index, position and points, then moves time on with scene.Run and reads the nodes. A
 * one-line clear shows a popup alone, while more lines add a praise picture above it. Run times
 * add up within a test, so the order and length of those calls matter.
 */
using System.Numerics;
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Screens;

public sealed class ScoreAndEffectTests : IDisposable
{
    readonly ScreensScene scene = new();

    public void Dispose() => scene.Dispose();

    ScoreAndEffect Popups => scene.Popups;

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>
    /// Hidden means both inactive and scaled to zero, so a popup that is switched on again starts
    /// growing from nothing.
    /// </summary>
    static void AssertHidden(Transform node)
    {
        Assert.False(node.Object.ActiveSelf, node.Object.Name + " is still shown");
        Assert.Equal(Vector3.Zero, node.LocalScale);
    }

    /// <summary>
    /// The id is the line count minus two. Ids 0, 1 and 2 limit x to 2.52, 2.4 and 1.9 on either
    /// side, and id 7 shares the last limit. An x within the limit, such as 1.5 for id 2, comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0f, 2.52f)]
    [InlineData(0, -3.0f, -2.52f)]
    [InlineData(0, 1.0f, 1.0f)]
    [InlineData(1, 2.94f, 2.4f)]
    [InlineData(2, -2.94f, -1.9f)]
    [InlineData(7, 2.94f, 1.9f)]
    [InlineData(2, 1.5f, 1.5f)]
    public void The_clamp_narrows_with_the_line_count(int id, float x, float expected) =>
        Assert.Equal(expected, Popups.PosXLimit(id, x), 4);

    [Theory]
    [InlineData(1, 2.94f, 2.94f)]
    [InlineData(2, 2.94f, 2.52f)]
    [InlineData(3, -2.94f, -2.4f)]
    [InlineData(4, 2.94f, 1.9f)]
    public void A_clear_at_the_board_edge_places_its_popup_by_the_line_count(int row, float x, float expectedX)
    {
        var po = new Vector3(x, 1.0f, -3f);

        Popups.SetActive(row, 2, po, 72 * row);

        var popup = Popups.scores[2];
        Assert.True(popup.Object.ActiveSelf);
        Assert.Equal((72 * row).ToString(), Popups.txtScores[2].Text);
        // One line skips the clamp: the popup keeps x = 2.94, rises by 0.1 and brings no praise.
        if (row == 1)
        {
            AssertNear(new Vector3(x, 1.1f, -3f), popup.Position);
            Assert.False(Popups.effect.Object.ActiveSelf);
            return;
        }
        // Must follow SetActive, because InsideView measures the praise picture that the call has
        // just chosen.
        expectedX = InsideView(expectedX);
        AssertNear(new Vector3(expectedX, 1.0f, -3f), popup.Position);
        AssertNear(new Vector3(expectedX, 1.6f, -3f), Popups.effect.Position);
        Assert.True(Popups.effect.Object.ActiveSelf);
        Assert.Same(Popups.effects[row - 2], Popups.sprEffect.Sprite);
    }

    [Fact]
    public void A_one_line_popup_grows_for_1_s_and_hides_at_1_2_s()
    {
        var popup = Popups.scores[0];
        Popups.SetActive(1, 0, new Vector3(0, 0, -3), 72);
        Assert.Equal(Vector3.Zero, popup.LocalScale);

        scene.Run(0.5f);
        Assert.InRange(popup.LocalScale.X, 0.01f, 1.01f);
        scene.Run(0.5f);
        Assert.Equal(1f, popup.LocalScale.X, 3);
        scene.Run(0.15f);
        // 1.15 s have passed: growth is over, but the popup stays up until 1.2 s.
        Assert.True(popup.Object.ActiveSelf);
        scene.Run(0.05f);
        AssertHidden(popup);
    }

    [Fact]
    public void A_multi_line_clear_shows_the_praise_first_and_the_points_from_0_4_s_to_1_6_s()
    {
        var popup = Popups.scores[5];
        var praise = Popups.effect;
        Popups.SetActive(3, 5, new Vector3(0.5f, 0.2f, -3), 432);

        scene.Run(0.3f);
        Assert.True(praise.LocalScale.X > 0);
        // At 0.3 s the popup is already active but still at scale 0, because its growth waits
        // until 0.4 s.
        Assert.True(popup.Object.ActiveSelf);
        Assert.Equal(0f, popup.LocalScale.X);

        scene.Run(0.2f);
        Assert.True(popup.LocalScale.X > 0);

        scene.Run(0.7f);
        AssertHidden(praise);
        Assert.True(popup.Object.ActiveSelf);
        Assert.InRange(popup.LocalScale.X, 0.5f, 1.01f);

        scene.Run(0.4f);
        AssertHidden(popup);
    }

    [Fact]
    public void Two_clears_in_one_jewel_share_the_popup_and_the_first_hide_cuts_the_second_short()
    {
        var popup = Popups.scores[3];
        Popups.SetActive(2, 3, new Vector3(-1f, 0f, -3), 216);
        scene.Run(1f);

        Popups.SetActive(1, 3, new Vector3(1.5f, 2f, -3), 72);
        Assert.Equal("72", Popups.txtScores[3].Text);
        AssertNear(new Vector3(1.5f, 2.1f, -3), popup.Position);

        // the first clear's timer (1.6 s) hides the second clear's popup, whose own timer is at 2.2 s
        scene.Run(0.6f);
        // Only the active flag is checked at 1.6 s; the scale is checked at 2.2 s, when the second
        // clear's own timer has run out too.
        Assert.False(popup.Object.ActiveSelf);
        scene.Run(0.6f);
        AssertHidden(popup);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(10)]
    public void Five_or_more_lines_use_the_last_praise_picture(int row)
    {
        // There are four pictures, so five lines reach the last index (5 - 2 = 3) and ten lines
        // must be held to it rather than read index 8.
        Popups.SetActive(row, 1, new Vector3(2.94f, 0, -3), 1440);

        Assert.Same(Popups.effects[^1], Popups.sprEffect.Sprite);
        Assert.Equal(InsideView(1.9f), Popups.effect.Position.X, 4);
    }

    /// <summary>The clamp's x, brought further in when the praise picture would otherwise reach the window's edge.</summary>
    float InsideView(float x)
    {
        var cam = Camera.Main!;
        // Half the view's width, less the margin and half the picture. With the scene's size of
        // 6.4 and a 9:16 view, the half width is 6.4 × 0.5625 = 3.6. The result must not be
        // negative, or Math.Clamp throws.
        var inner = cam.OrthographicSize * cam.Aspect - ScoreAndEffect.EDGE_ROOM - Popups.sprEffect.DrawSize.X / 2;
        return Math.Clamp(x, -inner, inner);
    }

    [Fact]
    public void The_popups_rest_hidden_at_scale_0_in_front_of_the_board()
    {
        Assert.Equal(6, Popups.scores.Length);
        Assert.Equal(6, Popups.txtScores.Length);
        Assert.Equal(4, Popups.effects.Length);
        foreach (var node in Popups.scores.Append(Popups.effect))
        {
            AssertHidden(node);
            Assert.Equal(-3f, node.Position.Z);
        }
        // Six distinct colours for six texts means that no two popups share one.
        Assert.Equal(6, Popups.txtScores.Select(t => t.Color).Distinct().Count());
    }
}
