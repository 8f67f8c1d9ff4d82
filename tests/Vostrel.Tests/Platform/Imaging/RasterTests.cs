/*
 * Checks the software drawing code: the PNG writer, shape filling, blending, clipping, shadows,
 * the stroke font and sampled distances. The drawing tests paint into a small `Image` and judge
 * the raw bytes, either at chosen pixels through `Alpha` and `At` or as a painted area through
 * `Coverage`, which is compared with the area known from geometry. The PNG test uses its own
 * `Decode` and `Crc` and not the library's code, so an error in the writer is not repeated by the
 * check.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Platform.Imaging;

public class RasterTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each in the order red, green, blue, alpha. In an image 37
    /// wide, the alpha of (2, 1) is byte (37 + 2) * 4 + 3 = 159.
    /// </summary>
    static byte Alpha(Image image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];

    static (byte R, byte G, byte B, byte A) At(Image image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>
    /// Adds up alpha as a fraction, so a half covered edge pixel counts as half and the sum is the
    /// painted area in pixels.
    /// </summary>
    static double Coverage(Image image)
    {
        double sum = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4) sum += image.Pixels[i] / 255.0;
        return sum;
    }

    // Bitwise CRC-32, written apart from the writer's table so the two check each other.
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Reads back a PNG of the kind the writer makes, checking every chunk's CRC on the way.</summary>
    static Image Decode(byte[] png, List<string> chunks)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int width = 0, height = 0, pos = 8;
        var idat = new MemoryStream();
        // Walks to the end of the data and does not stop at IEND, so stray bytes after the last
        // chunk would be read as a chunk and fail.
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The checksum covers the type and the data but not the length, so both are taken as
            // one span.
            var typeAndData = png.AsSpan(pos + 4, length + 4);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            chunks.Add(type);
            Assert.Equal(Crc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length)));
            var data = typeAndData[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel, RGBA, standard compression and filtering, no
                // interlacing: the one layout this reader handles.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..13].ToArray());
            }
            // The compressed stream may be split over several IDAT chunks, so they are joined
            // before unpacking.
            if (type == "IDAT") idat.Write(data);
            // Length, type and checksum take 4 bytes each around the data.
            pos += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * 4;
        // Each row has one filter byte before its pixels: 37 by 23 gives (148 + 1) * 23 = 3427
        // bytes.
        Assert.Equal((stride + 1) * height, bytes.Length);
        var image = new Image(width, height);
        for (int y = 0; y < height; y++)
        {
            byte filter = bytes[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left, upper and upper left neighbours, 4 bytes apart to stay in the same
                // channel. They come from bytes already decoded, so rows and columns must be
                // processed in this order; outside the image they count as 0.
                int a = i >= 4 ? image.Pixels[y * stride + i - 4] : 0;
                int b = y > 0 ? image.Pixels[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? image.Pixels[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 250 + 10 gives 4.
                image.Pixels[y * stride + i] = (byte)(bytes[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return image;
    }

    [Fact]
    public void Png_round_trip_keeps_every_byte_and_every_chunk_checks_out()
    {
        // Smooth areas, noise and transparency, so that rows pick different filters.
        var image = new Image(37, 23);
        // The fixed seed gives the same noise in each run.
        var rng = new Random(5);
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            int x = i / 4 % 37, y = i / 4 / 37;
            image.Pixels[i] = (byte)(x * 7);
            image.Pixels[i + 1] = (byte)(y < 12 ? y * 11 : rng.Next(256));
            image.Pixels[i + 2] = (byte)((x + y) * 3);
            // Every fifth column is fully transparent but keeps its colour, so a writer that
            // cleared the colour of unseen pixels would fail the comparison.
            image.Pixels[i + 3] = (byte)(x % 5 == 0 ? 0 : 255 - y);
        }
        var stream = new MemoryStream();
        PngWriter.Write(image, stream);

        var chunks = new List<string>();
        var back = Decode(stream.ToArray(), chunks);

        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        Assert.Equal((37, 23), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void Crc_32_matches_the_well_known_value_of_the_end_chunk()
    {
        // The writer's function takes and returns the raw running value, so the caller supplies
        // the starting value and the final inversion. IEND carries no data, so its checksum covers
        // the four letters alone.
        uint crc = PngWriter.Crc32(0xFFFFFFFF, "IEND"u8) ^ 0xFFFFFFFF;
        Assert.Equal(0xAE426082u, crc);
    }

    [Fact]
    public void Filled_circle_covers_its_area_with_a_soft_one_pixel_edge()
    {
        // The centre at 32.5 is the centre of pixel 32, so distances along the column are whole:
        // pixel 12 lies exactly 20 away, on the edge.
        var image = new Image(64, 64);
        new Raster(image).FillCircle(32.5f, 32.5f, 20, Color32.White);

        Assert.Equal(Math.PI * 400, Coverage(image), tolerance: 0.005 * Math.PI * 400);
        Assert.Equal(255, Alpha(image, 32, 32));
        Assert.Equal(0, Alpha(image, 32, 11));   // pixel centre 21 from the centre
        Assert.Equal(255, Alpha(image, 32, 13)); // 19 from the centre
        // The pixel whose centre lies on the edge is half covered, and only a ring of such pixels exists.
        Assert.InRange(Alpha(image, 32, 12), 120, 135);
        int partial = 0;
        for (int i = 3; i < image.Pixels.Length; i += 4)
            if (image.Pixels[i] is > 0 and < 255) partial++;
        // The edge is about 126 pixels long, so between 100 and 201 partial pixels means a ring
        // roughly one pixel wide.
        Assert.InRange(partial, (int)(2 * Math.PI * 20 * 0.8), (int)(2 * Math.PI * 20 * 1.6));
    }

    [Fact]
    public void Rounded_rectangle_leaves_its_corners_transparent()
    {
        var image = new Image(64, 48);
        new Raster(image).FillRoundRect(0, 0, 64, 48, 16, Color32.Black);

        // The centre of pixel (2, 2) is 13.5 * √2, about 19.1, from the corner's arc centre at
        // (16, 16) and so outside radius 16; that of (6, 6) is about 13.4 away and inside.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 47), (63, 47), (2, 2), (61, 45) })
            Assert.Equal(0, Alpha(image, x, y));
        foreach (var (x, y) in new[] { (32, 0), (0, 24), (63, 24), (32, 47), (6, 6), (32, 24) })
            Assert.Equal(255, Alpha(image, x, y));
        // The four corners together lose a square of side 32 less a circle of radius 16, about
        // 219.7 pixels.
        Assert.Equal(64 * 48 - (4 - Math.PI) * 256, Coverage(image), tolerance: 1);
    }

    [Fact]
    public void Source_over_blends_straight_alpha_both_over_opaque_and_over_nothing()
    {
        var image = new Image(2, 1);
        var r = new Raster(image);
        r.Fill(Shape.Rect(0, 0, 1, 1), Color32.FromRgb(0x0000FF));
        // Alpha 128 is about 0.502, so over opaque blue the result is near 128 red and 127 blue.
        // The second pixel was never painted and shows the other case.
        r.Fill(Shape.Rect(0, 0, 2, 1), new Color32(255, 0, 0, 128));

        var (red, green, blue, alpha) = At(image, 0, 0);
        Assert.Equal(255, alpha);
        Assert.InRange(red, 126, 130);
        Assert.Equal(0, green);
        Assert.InRange(blue, 125, 129);
        // Over an empty pixel the colour stays pure and only the alpha is partial.
        Assert.Equal((255, 0, 0, 128), At(image, 1, 0));
    }

    [Fact]
    public void Clip_limits_drawing_to_its_shape()
    {
        var image = new Image(40, 40);
        var r = new Raster(image) { Clip = Shape.Circle(20, 20, 10) };
        r.Fill(Shape.Rect(0, 0, 40, 40), Color32.White);

        Assert.Equal(Math.PI * 100, Coverage(image), tolerance: 0.5);
        Assert.Equal(0, Alpha(image, 2, 2));
        Assert.Equal(255, Alpha(image, 20, 20));
    }

    [Fact]
    public void Silhouette_fills_the_hole_that_a_plain_fill_leaves_open()
    {
        // The outline lies evenly on both sides of the circle, 4 pixels each way, so the ring runs
        // from radius 16 to 24. That is why the disc below has radius 24.
        var ring = Shape.Circle(30, 30, 20).Outline(8);
        var plain = new Image(60, 60);
        new Raster(plain).Fill(ring, Color32.White);
        var solid = new Image(60, 60);
        new Raster(solid).FillSilhouette(ring, Color32.White);

        Assert.Equal(0, Alpha(plain, 30, 30));
        Assert.Equal(255, Alpha(solid, 30, 30));
        Assert.Equal(0, Alpha(solid, 2, 2));
        // The outer edge stays anti-aliased, the inner edge disappears: a plain disc, pixel for pixel.
        var disc = new Image(60, 60);
        new Raster(disc).FillCircle(30, 30, 24, Color32.White);
        for (int i = 3; i < disc.Pixels.Length; i += 4) Assert.InRange(solid.Pixels[i] - disc.Pixels[i], -2, 2);
    }

    [Fact]
    public void Shadow_spreads_beyond_the_shape_and_fades_out()
    {
        var image = new Image(80, 80);
        new Raster(image).Shadow(Shape.Rect(30, 30, 20, 20), 12, Color32.Black, 0, 0);

        Assert.True(Alpha(image, 40, 40) > 200);
        Assert.InRange(Alpha(image, 40, 54), 5, 160);
        Assert.Equal(0, Alpha(image, 40, 70));
        // Blurring spreads the 20 by 20 square but neither adds nor removes ink, so the total
        // stays near 400.
        Assert.Equal(400, Coverage(image), tolerance: 400 * 0.03);
    }

    public static TheoryData<string> Texts => ["GAME OVER", "8×8", "I", "WOW!", "BOMB'S", "TIME IS UP"];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Measured_width_matches_the_drawn_ink(string text)
    {
        const float size = 40, left = 10, top = 12;
        float width = StrokeFont.Measure(text, size);
        // The extra 40 pixels leave 10 on the left and 30 on the right, so ink wider than measured
        // is seen and not cut off.
        var image = new Image((int)(width + 40), 80);
        new Raster(image).Fill(StrokeFont.Layout(text, left, top, size), Color32.White);

        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Alpha(image, x, y) >= 128)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        // If nothing was drawn, `minX` is still `int.MaxValue` and this fails.
        Assert.InRange(minX, left - 1, left + 1);
        // The pixel indices are inclusive, hence the added 1. The last check below shows that
        // `size` is the height of the ink itself.
        Assert.InRange(maxX + 1 - minX, width - 1.5f, width + 1.5f);
        Assert.InRange(minY, top - 1, top + 1);
        Assert.InRange(maxY + 1 - minY, size - 1.5f, size + 1.5f);
    }

    [Fact]
    public void Measure_grows_with_size_and_takes_small_letters_as_capitals()
    {
        Assert.Equal(StrokeFont.Measure("Rate us", 30), StrokeFont.Measure("RATE US", 30));
        Assert.Equal(2 * StrokeFont.Measure("TIP", 30), StrokeFont.Measure("TIP", 60), tolerance: 1e-3);
        Assert.True(StrokeFont.Fit("EXCELLENT", 100, 200) < 100);
        // At size 100 the word is wider than 200, so `Fit` shrinks it, and just enough to fill the
        // width.
        Assert.Equal(200, StrokeFont.Measure("EXCELLENT", StrokeFont.Fit("EXCELLENT", 100, 200)), tolerance: 0.01);
    }

    [Fact]
    public void Sampled_shape_reads_back_the_distances_it_measured()
    {
        var text = StrokeFont.Layout("GO", 4, 4, 50, reach: 20);
        using var sampled = new SampledShape(text, new Bounds(0, 0, 120, 70), 2);
        // The odd steps land at varied places between the samples, where the sampled shape has to
        // estimate the distance; the tolerance allows for that.
        for (float y = 6.5f; y < 60; y += 7.3f)
            for (float x = 6.5f; x < 110; x += 5.9f)
                Assert.Equal(text.Distance(x, y), sampled.Distance(x, y), tolerance: 0.6f);
    }
}
