using Vostrel.Platform;
using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Language;

/// <summary>
/// The fonts the game carries for the letters of its tables, cut down to them by tools/fonts/make-font.py:
/// <see cref="Caps"/> for the accented Latin and the Cyrillic capitals its own lettering lacks, <see cref="Font"/>
/// for Japanese, Chinese and Korean, in captions and in the window's text.
/// </summary>
public static class Letters
{
    public const string ResourceName = "Vostrel.fonts.VostrelLetters-Bold.ttf";
    public const string CapsResourceName = "Vostrel.fonts.VostrelCaps-Bold.ttf";

    [ProcessCache] static readonly Dictionary<string, (byte[] Bytes, OutlineFont? Font)> read = new();

    /// <summary>The Japanese, Chinese and Korean font file's bytes (empty when the build lacks it).</summary>
    public static byte[] Bytes => Of(ResourceName).Bytes;

    /// <summary>The accented Latin and Cyrillic font file's bytes.</summary>
    public static byte[] CapsBytes => Of(CapsResourceName).Bytes;

    /// <summary>Japanese, Chinese and Korean outlines (and the Latin letters beside them); null when unreadable.</summary>
    public static OutlineFont? Font => Of(ResourceName).Font;

    /// <summary>Accented Latin and Cyrillic outlines; null when unreadable.</summary>
    public static OutlineFont? Caps => Of(CapsResourceName).Font;

    /// <summary>The carried font that has every letter of <paramref name="text"/>, the Latin one first; null when neither has.</summary>
    public static OutlineFont? For(string text) =>
        Caps is { } caps && caps.HasAll(text) ? caps : Font is { } f && f.HasAll(text) ? f : null;

    static (byte[] Bytes, OutlineFont? Font) Of(string name)
    {
        lock (read)
        {
            if (read.TryGetValue(name, out var r)) return r;
            byte[] bytes = [];
            using (var s = typeof(Letters).Assembly.GetManifestResourceStream(name))
                if (s != null)
                {
                    bytes = new byte[s.Length];
                    s.ReadExactly(bytes);
                }
            var font = OutlineFont.From(bytes);
            if (font == null) Log.Warning($"The game's font {name} is missing or unreadable: captions in some languages lose letters.");
            read[name] = r = (bytes, font);
            return r;
        }
    }
}
