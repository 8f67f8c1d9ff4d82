/*
 * Checks the generated pictures against what their users rely on: a sprite's announced size, the
 * columns of a sliced panel and the repeatability of released pixels. The first test opens the
 * scenes headless so that they ask for their sprites, then makes each registered image and
 * measures it. The other two work on Art and GameArt directly, with no scene running.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Presentation;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Game.Presentation;

public sealed class GameArtTests
{
    // sprites are handed out with their size before their pixels exist: layout trusts that size
    [Fact]
    public void Every_picture_the_scenes_ask_for_comes_out_the_size_it_was_handed_out_with()
    {
        // The app is opened only so its scene requests sprites. The list is read after the last
        // app is disposed, so the check needs sprites to stay registered beyond it.
        using (GameApp.Headless()) { }
        foreach (var mode in Art.Modes)
            using (GameApp.Headless(GameApp.GamePlayScene, (int)mode)) { }
        GameArt.Prepare();

        foreach (var sprite in GameArt.All.ToList())
        {
            var image = sprite.Image;
            Assert.Equal((sprite.ImageWidth, sprite.Height), (image.Width, image.Height));
        }
    }

    // a panel is kept as its two ends and a strip of its middle, which stands for every column between the ends
    [Theory]
    [InlineData(620, 900)]
    [InlineData(720, 230)]
    [InlineData(560, 84)]
    [InlineData(380, 80)]
    public void A_panel_kept_as_its_ends_holds_the_whole_pictures_ends_and_a_middle_like_all_of_it(int width, int height)
    {
        var whole = Art.Panel(width, height);
        var (left, strip, right) = Art.PanelSlices(width, height)!.Value;
        var ends = Art.PanelEnds(width, height);
        Assert.Equal((left + strip + right, whole.Height), (ends.Width, ends.Height));

        var worst = 0;
        void Compare(Image a, int ax, Image b, int bx, int y)
        {
            for (int c = 0; c < 4; c++)
                worst = Math.Max(worst, Math.Abs(a.Pixels[(y * a.Width + ax) * 4 + c] - b.Pixels[(y * b.Width + bx) * 4 + c]));
        }
        for (int y = 0; y < whole.Height; y++)
        {
            for (int x = 0; x < left + strip; x++) Compare(ends, x, whole, x, y);
            for (int x = 0; x < right; x++) Compare(ends, left + strip + x, whole, whole.Width - right + x, y);
            // Column left of the kept picture is held against each middle column of the whole one,
            // since drawing stretches it over them.
            for (int x = left; x < whole.Width - right; x++) Compare(whole, x, ends, left, y);
        }
        Assert.True(worst <= 1, $"a channel differs by {worst}");
    }

    [Fact]
    public void A_picture_let_go_after_upload_is_made_again_the_same()
    {
        var jewel = GameArt.Jewel(2);
        var pixels = jewel.Image.Pixels.ToArray();
        jewel.ReleasePixels();

        // This must come before the next read of Image, which makes the pixels again.
        Assert.False(jewel.IsMade);
        Assert.Equal(pixels, jewel.Image.Pixels);
    }
}
