/*
 * Draws the generated pictures and judges them by their size and by the alpha of chosen pixels, so
 * a wrong colour alone would pass. The size and region tests take a name as theory data, find its
 * entry in ArtCatalogue and call Draw. The figure tests instead ask Art for a pivot or socket,
 * given as fractions of a picture, and look at the pixel there. The last two tests cover refused
 * ids and the measurements of captions.
 */
using Vostrel.Game;
using Vostrel.Platform.Imaging;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

/// <summary>The generated pictures: their sizes, where they are solid and clear, and the figure's joints.</summary>
public class ArtTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: in a picture 10 wide, (2, 1) is byte
    /// (10 + 2) * 4 + 3 = 51. An x equal to the width would silently read the next row, so callers
    /// must stay inside.
    /// </summary>
    static byte Alpha(Image image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];

    /// <summary>
    /// Adds up alpha as fractions of a solid pixel: one pixel at 255 and one at 51 give 1.2. Zero
    /// means that nothing is visible.
    /// </summary>
    static double Coverage(Image image)
    {
        double sum = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4) sum += image.Pixels[i] / 255.0;
        return sum;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_has_its_documented_size(string name)
    {
        // Single throws on a duplicate name as well as on a missing one.
        var entry = ArtCatalogue.All.Single(e => e.Name == name);
        var image = entry.Draw();
        if (entry.Width > 0) Assert.Equal(entry.Width, image.Width);
        Assert.Equal(entry.Height, image.Height);
        // Alpha's index arithmetic depends on exactly four bytes per pixel with no padding between
        // rows.
        Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
        Assert.True(Coverage(image) > 0, "the picture is empty");
    }

    /// <summary>
    /// Only the names are handed out, because strings can be shown as separate test cases while an
    /// entry holds a delegate.
    /// </summary>
    public static TheoryData<string> Pictures => [.. ArtCatalogue.All.Select(e => e.Name)];

    // (picture, x, y as fractions of the picture, expected alpha range)
    public static TheoryData<string, float, float, int, int> Regions => new()
    {
        { "Jewel3", 0.5f, 0.5f, 255, 255 },
        { "Jewel3", 0, 0, 0, 0 },
        { "Net", 0.5f, 0.5f, 255, 255 },
        { "Net", 0, 1, 0, 0 },
        { "CoverBomb", 0.5f, 0.5f, 255, 255 },
        { "Suggest", 0.5f, 0.5f, 0, 0 },
        { "Suggest", 0.5f, 0.13f, 200, 255 },
        { "Sparkle", 0.5f, 0.5f, 250, 255 },
        { "Sparkle", 0, 0, 0, 0 },
        { "BoardFrame", 0.5f, 0.5f, 60, 230 },
        { "BoardFrame", 0, 0, 0, 0 },
        { "EndBanner2", 0.5f, 0.45f, 255, 255 },
        { "EndBanner2", 0.5f, 0.02f, 0, 10 },
        { "Praise1", 0, 0, 0, 0 },
        { "LightSweep", 0.5f, 0.5f, 60, 200 },
        { "LightSweep", 0, 0.5f, 0, 10 },
        { "Background", 0, 0, 255, 255 },
        { "Background", 0.5f, 0.5f, 255, 255 },
        { "Background", 1, 1, 255, 255 },
        { "Panel", 0.5f, 0.5f, 255, 255 },
        { "Panel", 0, 0, 0, 0 },
        { "RoundButton_home", 0.5f, 0.5f, 255, 255 },
        { "RoundButton_home", 0, 0, 0, 0 },
        { "ModeButton9", 0.5f, 0.5f, 255, 255 },
        { "ModeButton9", 0, 0, 0, 0 },
        { "Burst", 0.5f, 0.5f, 150, 255 },
        { "Burst", 0, 0, 0, 0 },
        { "White", 0, 0, 255, 255 },
        { "White", 1, 1, 255, 255 },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Pictures_are_opaque_and_transparent_where_they_should_be(string name, float fx, float fy, int min, int max)
    {
        var image = ArtCatalogue.All.Single(e => e.Name == name).Draw();
        // A fraction of 1 lands one past the last pixel and is pulled back: in the 4-pixel White,
        // 1 gives 4 and then 3, while 0.5 gives 2.
        int x = Math.Min(image.Width - 1, (int)(fx * image.Width)), y = Math.Min(image.Height - 1, (int)(fy * image.Height));
        Assert.InRange(Alpha(image, x, y), min, max);
    }

    [Theory]
    [InlineData("body")]
    [InlineData("head")]
    [InlineData("arm")]
    [InlineData("leg")]
    public void Every_figure_part_turns_about_a_point_of_its_own_ink(string part)
    {
        var image = part switch
        {
            "body" => Art.FigureBody(),
            "head" => Art.FigureHead(),
            "arm" => Art.FigureArm(),
            _ => Art.FigureLeg(),
        };
        // The pivot is not clamped as in the region test, so both fractions must stay below 1. An
        // alpha above 200 accepts slightly soft ink but not a faint edge.
        var (px, py) = Art.FigurePivot(part);
        Assert.True(Alpha(image, (int)(px * image.Width), (int)(py * image.Height)) > 200);
    }

    [Theory]
    [InlineData("neck")]
    [InlineData("shoulder_left")]
    [InlineData("shoulder_right")]
    [InlineData("hip_left")]
    [InlineData("hip_right")]
    public void Every_socket_sits_on_the_body(string socket)
    {
        var body = Art.FigureBody();
        // Sockets are fractions of the body picture, whatever part is joined there; a socket on
        // clear pixels would leave that part detached.
        var (sx, sy) = Art.FigureSocket(socket);
        Assert.True(Alpha(body, (int)(sx * body.Width), (int)(sy * body.Height)) > 200);
    }

    [Fact]
    public void Unknown_ids_are_refused()
    {
        // The numbers lie just outside the ranges the catalogue draws: jewels 0 to 5, banners 0 to
        // 2, praises 0 to 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.Jewel(6));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.Shard(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.EndBanner(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.Praise(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.ModeButton((TypeGame)7));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.TipText(TypeGame.Classic8));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.RoundButton("unknown"));
    }

    [Fact]
    public void Caption_is_as_tall_as_asked_and_wide_enough_for_its_text()
    {
        var shortOne = Art.Caption("TIP", 60, Color32.White);
        var longOne = Art.Caption("GAME OVER", 60, Color32.White);
        // Both captions have size 60 and must be 90 pixels tall whatever their text; only the
        // width may grow with it.
        Assert.Equal(90, shortOne.Height);
        Assert.Equal(90, longOne.Height);
        Assert.True(longOne.Width > 2 * shortOne.Width);
        // Nothing of the lettering is cut at the sides.
        for (int y = 0; y < longOne.Height; y++)
        {
            // Letters cut off at a side would leave ink in the outermost column, so both edge
            // columns must be fully clear.
            Assert.Equal(0, Alpha(longOne, 0, y));
            Assert.Equal(0, Alpha(longOne, longOne.Width - 1, y));
        }
    }
}
