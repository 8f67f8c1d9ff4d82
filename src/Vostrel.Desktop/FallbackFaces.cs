namespace Vostrel.Desktop;

/// <summary>
/// The fonts that draw what the main font lacks: the game's own first, then the system's, each system font swapped
/// for a bold weight of its family where one is installed (the rest of the text is bold). One search uses it at a time.
/// </summary>
public sealed class FallbackFaces
{
    readonly List<FontFace> faces = new();
    readonly HashSet<string> tried = new(StringComparer.Ordinal);
    readonly Func<int, IEnumerable<string>> candidates;

    /// <param name="candidates">Font files that may have a character, likeliest first; the system's by default.</param>
    public FallbackFaces(Func<int, IEnumerable<string>>? candidates = null) => this.candidates = candidates ?? FontFace.Candidates;

    /// <summary>Faces looked at before any of the system's, in order.</summary>
    public void Add(FontFace face) => faces.Add(face);

    /// <summary>The face that draws <paramref name="codepoint"/>, or null when none has it.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        foreach (var face in faces)
            if (face.Has(codepoint)) return face;
        foreach (var file in candidates(codepoint))
        {
            if (!tried.Add(file) || !File.Exists(file)) continue;
            var face = FontFace.Load(file);
            if (face == null) continue;
            if (face.Has(codepoint) && !face.Style.IsBold && BoldOf(face, codepoint) is { } bold)
            {
                // the regular is not kept: its bold draws the same letters
                faces.Add(bold);
                tried.Add(bold.File);
                return bold;
            }
            faces.Add(face);
            if (face.Has(codepoint)) return face;
        }
        return null;
    }

    /// <summary>Font files looked at beside a face's own for its bold: more than any font folder holds of one family.</summary>
    const int MostSiblings = 600;

    static readonly string[] fontEndings = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>
    /// A bold weight of <paramref name="face"/>'s family that has <paramref name="codepoint"/>: another font of its
    /// collection, or a font file beside it, told by their tables. Nearest to bold (700) first, upright for upright;
    /// null when there is none.
    /// </summary>
    public static FontFace? BoldOf(FontFace face, int codepoint)
    {
        var found = new List<(string File, int Index, FontStyle Style)>();
        foreach (var (index, style) in FontStyle.OfFile(face.File))
            if (index != face.Index) found.Add((face.File, index, style));
        var folder = Path.GetDirectoryName(face.File);
        if (!string.IsNullOrEmpty(folder))
        {
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder).Where(IsFontFile).Take(MostSiblings).Order(StringComparer.Ordinal).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                files = [];
            }
            foreach (var file in files)
                if (file != face.File)
                    foreach (var (index, style) in FontStyle.OfFile(file))
                        found.Add((file, index, style));
        }
        var bolds = found.Where(f => f.Style.IsBold && f.Style.IsItalic == face.Style.IsItalic && f.Style.SameFamily(face.Style))
            // the face's own file first among equals: a collection's weights match each other best
            .OrderBy(f => Math.Abs(f.Style.Weight - 700)).ThenBy(f => f.File == face.File ? 0 : 1).ThenBy(f => f.File, StringComparer.Ordinal);
        foreach (var (file, index, _) in bolds)
            if (FontFace.Load(file, index) is { } bold && bold.Has(codepoint)) return bold;
        return null;
    }

    static bool IsFontFile(string path) => fontEndings.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));
}
