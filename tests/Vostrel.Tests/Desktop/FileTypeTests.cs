/*
 * Checks that the Linux desktop entry and MIME definitions under packaging/linux agree with the
 * extensions and header the program uses for its own files. One test compares names and endings as
 * text and XML, one compares the declared magic with a freshly packed replay, and one has
 * update-mime-database compile the definitions in a temporary folder. Renaming a type or an
 * extension therefore means changing the packaging files, the constants and these expectations
 * together.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vostrel.Desktop;
using Vostrel.Game.Persistence;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>The files the game opens from the desktop: the menu entry takes them, and the system knows their types.</summary>
public sealed class FileTypeTests
{
    static readonly XNamespace Mime = "http://www.freedesktop.org/standards/shared-mime-info";

    static string Linux(string file) => Path.Combine(Repository.Root, "packaging", "linux", file);

    [Fact]
    public void The_menu_entry_takes_a_file_and_each_type_it_names_is_defined_by_its_ending()
    {
        var entry = File.ReadAllText(Linux("com.vostrel.blocks.desktop"));
        Assert.Matches(@"(?m)^Exec=@EXEC@ %f$", entry);
        // The list may end in a semicolon, which would leave an empty last entry: "a;b;" splits to
        // a and b only because empty entries are removed.
        var named = Regex.Match(entry, @"(?m)^MimeType=(.*)$").Groups[1].Value.Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["application/x-vostrel-replay", "application/x-vostrel-move"], named);

        // The elements live in the MIME namespace, so a bare name would find nothing. ToDictionary
        // throws if a type is declared twice.
        var types = XDocument.Load(Linux("com.vostrel.blocks.xml")).Root!.Elements(Mime + "mime-type")
            .ToDictionary(t => (string)t.Attribute("type")!, t => t.Elements(Mime + "glob").Select(g => (string)g.Attribute("pattern")!).ToArray());
        Assert.Equal(["*" + LaunchOptions.ReplayExtension], types["application/x-vostrel-replay"]);
        Assert.Equal(["*" + LaunchOptions.MoveExtension], types["application/x-vostrel-move"]);
        Assert.Equal(ReplayFile.Extension, LaunchOptions.ReplayExtension);
    }

    [Fact]
    public void A_replay_file_is_told_by_its_first_bytes_as_well()
    {
        var magic = XDocument.Load(Linux("com.vostrel.blocks.xml")).Descendants(Mime + "match").Single();
        // A real replay of a fresh game is packed, so a changed header fails here unless the
        // declared magic changes with it.
        var file = ReplayFile.Pack(GameModel.NewGame(TypeGame.Classic8, 1).Record, 0);
        Assert.StartsWith((string)magic.Attribute("value")!, System.Text.Encoding.ASCII.GetString(file, 0, 32));
    }

    [Fact]
    public void The_system_reads_the_types_file()
    {
        // Without the tool the test returns early and counts as passed, not skipped.
        if (ReleaseArchive.Which("update-mime-database") == null) return;
        var share = Directory.CreateTempSubdirectory("vostrel-mime-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(share, "packages"));
            File.Copy(Linux("com.vostrel.blocks.xml"), Path.Combine(share, "packages", "com.vostrel.blocks.xml"));
            var (code, output, errors) = ReleaseArchive.Run("update-mime-database", null, share);
            Assert.True(code == 0, output + errors);
            // Lines in globs2 begin with a weight, so the checks look for the type and pattern
            // inside a line instead of matching it whole.
            var globs = File.ReadAllText(Path.Combine(share, "globs2"));
            Assert.Contains("application/x-vostrel-replay:*.vostrel-replay", globs);
            Assert.Contains("application/x-vostrel-move:*.vostrel-move", globs);
        }
        finally
        {
            Directory.Delete(share, recursive: true);
        }
    }
}
