using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public sealed class GameArtTests
{
    // sprites are handed out with their size before their pixels exist: layout trusts that size
    [Fact]
    public void Every_picture_the_scenes_ask_for_comes_out_the_size_it_was_handed_out_with()
    {
        using (GameApp.Headless()) { }
        foreach (var mode in Art.Modes)
            using (GameApp.Headless(GameApp.GamePlayScene, (int)mode)) { }
        GameArt.Prepare();

        foreach (var sprite in GameArt.All.ToList())
        {
            var image = sprite.Image;
            Assert.Equal((sprite.Width, sprite.Height), (image.Width, image.Height));
        }
    }

    [Fact]
    public void A_picture_let_go_after_upload_is_made_again_the_same()
    {
        var jewel = GameArt.Jewel(2);
        var pixels = jewel.Image.Pixels.ToArray();
        jewel.ReleasePixels();

        Assert.False(jewel.IsMade);
        Assert.Equal(pixels, jewel.Image.Pixels);
    }
}
