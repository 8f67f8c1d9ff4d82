/*
 * Checks when a `Sprite` lets go of its full picture in favour of a reduced copy. A sprite with a
 * maker function can drop the picture and make it again on demand, while one given a finished
 * image has to keep it. No engine host is needed.
 */
using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform.Drawing;

public sealed class SpriteTests
{
    /// <summary>
    /// The bytes follow from their index, wrapping at 256 (byte 37 is 259 - 256 = 3), so a picture
    /// made again can be compared byte for byte.
    /// </summary>
    static Image Pattern()
    {
        var image = new Image(8, 4);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 7);
        return image;
    }

    /// <summary>
    /// Only the size is taken from the source; no pixels are copied, as the tests look only at the
    /// dimensions of the reduced copy.
    /// </summary>
    static Image Corner(Image image) => new(image.Width / 2, image.Height / 2);

    // a host keeps only the shrunk copy it will upload; the whole picture is made again if anyone asks
    [Fact]
    public void A_sprite_kept_reduced_hands_its_copy_out_once_and_makes_the_whole_picture_again()
    {
        var makes = 0;
        var sprite = new Sprite("pattern", 8, 4, 1, () => { makes++; return Pattern(); });
        // Reading the image makes it for the first time, so there is a whole picture to let go and
        // the count stands at 1.
        _ = sprite.Image;
        sprite.KeepReduced(2, Corner);

        Assert.False(sprite.IsMade);
        Assert.True(sprite.HasReduced);
        // Asking for another factor gives null and leaves the kept copy in place for the next
        // call.
        Assert.Null(sprite.TakeReduced(4));
        var copy = sprite.TakeReduced(2);
        Assert.Equal((4, 2), (copy!.Width, copy.Height));
        Assert.Null(sprite.TakeReduced(2));
        Assert.Equal(Pattern().Pixels, sprite.Image.Pixels);
        Assert.Equal(2, makes);
    }

    [Fact]
    public void A_picture_given_whole_is_never_let_go_for_a_reduced_copy()
    {
        // There is no function to make this picture again, so dropping it would lose it.
        var sprite = new Sprite("given", Pattern(), 1);
        sprite.KeepReduced(2, Corner);

        Assert.True(sprite.IsMade);
        Assert.False(sprite.HasReduced);
    }
}
