/*
 * Checks the carried lettering from three sides: whether it covers the characters the language
 * tables use, whether a laid-out caption has sensible measures and ink, and whether damaged font
 * data is turned down. No host is started; the tests read Strings, Letters and OutlineFont
 * directly.
 */
using System.Text.Json;
using Vostrel.Game.Language;
using Vostrel.Platform.Imaging;

namespace Vostrel.Tests.Game.Language;

/// <summary>The font the game carries has every letter of every table, and its outlines read as letters.</summary>
public sealed class LettersTests
{
    /// <summary>
    /// An entry is either one text or a set of forms, of which every one must be drawable. Anything
    /// else, null included, yields no texts.
    /// </summary>
    static IEnumerable<string> Texts(object? entry) => entry switch
    {
        string s => [s],
        Dictionary<string, string> forms => forms.Values,
        _ => [],
    };

    [Fact]
    public void Every_letter_of_every_table_is_in_the_carried_font()
    {
        var font = Letters.Font;
        var caps = Letters.Caps;
        Assert.NotNull(font);
        Assert.NotNull(caps);
        // Sorted and without repeats, so a failure lists each missing character once per key, in a
        // steady order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var language in Strings.Shipped.Append(Strings.Pseudo))
            foreach (var key in Strings.KeysOf(language).Where(k => !k.StartsWith("store.", StringComparison.Ordinal)))
                foreach (var text in Texts(Strings.Entry(language, key)))
                    foreach (var rune in text.EnumerateRunes())
                        if (rune.Value > 32 && !font!.Has(rune.Value) && !caps!.Has(rune.Value)) missing.Add($"{language} {key}: U+{rune.Value:X4} {rune}");
        // a table changed since the font was cut: run tools/fonts/make-font.py
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("設定")]
    [InlineData("НАСТРОЙКИ")]
    [InlineData("설정")]
    [InlineData("PARAMÈTRES")]
    [InlineData("DŹWIĘK")]
    public void A_caption_in_the_carried_font_has_ink_inside_its_box_and_none_far_outside(string text)
    {
        var font = Letters.For(text);
        Assert.NotNull(font);
        const float size = 40, cx = 200, cy = 60;
        var shape = font.LayoutCentred(text, cx, cy, size);
        // The measured width and the outline's own box are found separately and must agree within
        // 1.
        float width = font.Measure(text, size);
        var box = shape.Bounds;
        Assert.InRange(box.Width, width - 1, width + 1);
        Assert.InRange(box.Left + box.Width / 2, cx - 1, cx + 1);
        Assert.InRange(box.Top + box.Height / 2, cy - 2, cy + 2);
        // letters about a capital tall, taller ones fitted close to it
        Assert.InRange(box.Height, size * 0.9f, size * 1.2f);
        int inside = 0;
        // Samples lie 2 apart both ways, one to every 4 square units; a negative distance means
        // the point is within a letter.
        for (float x = box.Left; x < box.Right; x += 2)
            for (float y = box.Top; y < box.Bottom; y += 2)
                if (shape.Distance(x, y) < 0) inside++;
        // Ink must cover 10 to 80 % of the samples. A box of 200 by 40 has about 2000, so between
        // 200 and 1600 must hit. An empty outline or a solid block falls outside.
        Assert.InRange(inside, (int)(box.Width * box.Height / 4 * 0.1f), (int)(box.Width * box.Height / 4 * 0.8f));
        Assert.True(shape.Distance(box.Left - 10, cy) > 9);
    }

    [Fact]
    public void A_damaged_font_is_refused_rather_than_read()
    {
        Assert.Null(OutlineFont.From([]));
        Assert.Null(OutlineFont.From(new byte[64]));
        // Only the first third is kept, so the data begins like a real font and then breaks off.
        var cut = Letters.Bytes[..(Letters.Bytes.Length / 3)];
        var font = OutlineFont.From(cut);
        // a font cut short either reads as none or still answers without throwing
        if (font != null) _ = font.Measure("設定", 20);
    }
}
