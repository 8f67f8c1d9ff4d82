/*
 * Compares the Linux desktop entry and the AppStream description with the language tables the game
 * ships. The two files are read from the checkout and each shipped language is checked in turn:
 * the desktop entry as whole lines, the description as elements picked by their xml:lang. A text
 * changed in a table has to be changed in the packaging files too, or this fails.
 */
using System.Xml.Linq;
using Vostrel.Game.Language;

namespace Vostrel.Tests.Game.Language;

/// <summary>The menu entry and the software centre's description say what the tables say, in every language.</summary>
public sealed class StoreTextsTests
{
    static string Packaging(string file)
    {
        // Climbs from the test binaries' folder to the one holding the solution file, so the depth
        // of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vostrel.slnx"))) return Path.Combine(dir.FullName, "packaging", "linux", file);
        throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory);
    }

    // what the desktop files and AppStream call each language
    static string Locale(string code) => code switch { "pt-BR" => "pt_BR", "zh-Hans" => "zh_CN", _ => code };

    [Fact]
    public void The_desktop_entry_and_the_description_hold_every_tables_texts()
    {
        var entry = File.ReadAllLines(Packaging("com.vostrel.blocks.desktop"));
        var meta = XDocument.Load(Packaging("com.vostrel.blocks.metainfo.xml")).Root!;
        XNamespace xml = XNamespace.Xml;
        foreach (var code in Strings.Shipped)
        {
            string T(string key) => (string)Strings.Entry(code, key)!;
            // English owns the bare key and the others add their locale, as in Comment and
            // Comment[pt_BR].
            string Tag(string field) => code == Strings.English ? field : $"{field}[{Locale(code)}]";
            Assert.Contains($"{Tag("GenericName")}={T("store.generic_name")}", entry);
            Assert.Contains($"{Tag("Comment")}={T("store.comment")}", entry);
            Assert.Contains($"{Tag("Keywords")}={T("store.keywords")}", entry);
            string? Lang(XElement e) => (string?)e.Attribute(xml + "lang");
            // Casting a missing attribute gives null, so null picks out just the elements without
            // xml:lang, which hold the English text.
            var want = code == Strings.English ? null : Locale(code);
            Assert.Contains(meta.Elements("summary"), e => Lang(e) == want && e.Value == T("store.summary"));
            // The XML may wrap and indent a paragraph, so runs of spaces and line breaks shrink to
            // one space before comparing.
            var paragraphs = meta.Element("description")!.Elements("p").Where(e => Lang(e) == want).Select(e => string.Join(' ', e.Value.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))).ToList();
            Assert.Equal([T("store.description"), T("store.modes")], paragraphs);
        }
    }
}
