/*
 * Checks the Windows side of a built release by reading the artefacts themselves: MSI tables
 * exported through msiinfo, zip entries, the winget and scoop manifests and the checksum list. The
 * paths are all derived from the Linux archive that ReleaseArchive.Path names, so the Windows
 * files must lie in the same folder. The fact attribute looks for the archive, the zip and, where
 * needed, the MSI and msiinfo, and the tests then open these without checking again. The tests
 * share no state; each one exports the MSI tables it needs afresh.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vostrel.Platform;

namespace Vostrel.Tests.Desktop;

/// <summary>The release's files beside the Linux archive CI names: the Windows zip, its MSI and the install manifests.</summary>
static class Release
{
    /// <summary>
    /// Usable only when ReleaseArchive.Path is set; the attribute tests that before it touches Zip
    /// or Msi, which are built on this folder.
    /// </summary>
    public static string Dist => Path.GetDirectoryName(ReleaseArchive.Path ?? "")!;
    public static string File(string name) => Path.Combine(Dist, name);
    public static string Zip => File($"vostrel-{BuildInfo.Version}-win-x64.zip");
    public static string Msi => File($"vostrel-{BuildInfo.Version}-win-x64.msi");

    /// <summary>
    /// The hex is lower case, and the comparisons are case-sensitive, so a checksum read from a
    /// file must be lower case too or be lowered first.
    /// </summary>
    public static string Sha256(string file)
    {
        using var stream = System.IO.File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}

/// <summary>Needs the release's Windows files (packaging/build.sh win-x64) and msiinfo; skipped, saying which is missing, without them.</summary>
public sealed class WindowsReleaseFactAttribute : FactAttribute
{
    /// <summary>
    /// Tests that read only the zip, the scoop manifest or the checksum list pass false, so they
    /// still run where no MSI was made.
    /// </summary>
    public WindowsReleaseFactAttribute(bool msi = true)
    {
        // The order matters: the zip and MSI paths come from the archive's folder, so a missing
        // archive has to be caught first. The chain stops at the first thing missing, and that
        // becomes the reason shown.
        if (ReleaseArchive.Path == null)
            Skip = $"No release to try: CI builds one with packaging/build.sh and names its Linux archive in {ReleaseArchive.Variable}.";
        else if (!File.Exists(Release.Zip)) Skip = $"No {Path.GetFileName(Release.Zip)} beside the Linux archive: packaging/build.sh win-x64 makes it.";
        else if (msi && !File.Exists(Release.Msi)) Skip = $"No {Path.GetFileName(Release.Msi)}: packaging/build.sh win-x64 makes it where wixl is installed.";
        else if (msi && ReleaseArchive.Which("msiinfo") == null) Skip = "msiinfo is not installed (.ci/run installs it: apt-get install msitools).";
    }
}

public sealed class WindowsPackageTests
{
    /// <summary>One table of the MSI as msiinfo exports it: a row per line, the column names first.</summary>
    static List<Dictionary<string, string>> Table(string name)
    {
        var (code, output, errors) = ReleaseArchive.Run("msiinfo", null, "export", Release.Msi, name);
        Assert.True(code == 0, errors);
        // Splitting on CRLF first and then on LF takes either line ending without leaving a
        // carriage return on the last cell of a row.
        var lines = output.Split("\r\n").SelectMany(l => l.Split('\n')).Where(l => l.Length > 0).ToList();
        // Cells are matched to column names by position. Split keeps empty cells, so a blank value
        // does not shift the ones after it.
        var columns = lines[0].Split('\t');
        // the second and third lines are the column types and the table's keys
        return lines.Skip(3).Select(l => columns.Zip(l.Split('\t')).ToDictionary(c => c.First, c => c.Second)).ToList();
    }

    [WindowsReleaseFact]
    public void The_msi_installs_every_file_of_the_zip_into_the_users_programs_folder()
    {
        var directories = Table("Directory").ToDictionary(d => d["Directory"]);
        // Builds a path by climbing the parent column. A row with no parent, or one named ".",
        // ends the climb and gives its own key, which is how the path comes to start with
        // "LocalAppDataFolder".
        string PathOf(string directory)
        {
            var d = directories[directory];
            // DefaultDir may hold "short|long"; the last part is the long name, or the whole text
            // when there is no bar.
            string name = d["DefaultDir"].Split('|')[^1];
            return d["Directory_Parent"] is { Length: > 0 } parent && name != "." ? PathOf(parent) + "/" + name : d["Directory"];
        }
        var components = Table("Component").ToDictionary(c => c["Component"], c => c["Directory_"]);
        // Goes from file to component to directory, giving path and size. Two files installed to
        // one path would make ToDictionary throw, so a clash fails the test as well.
        var installed = Table("File").ToDictionary(f => PathOf(components[f["Component_"]]) + "/" + f["FileName"].Split('|')[^1], f => long.Parse(f["FileSize"]));

        using var zip = ZipFile.OpenRead(Release.Zip);
        string top = $"vostrel-{BuildInfo.Version}-win-x64/";
        // Folder entries end in a slash and are left out, as the MSI's File table lists files
        // only. The rest swap the zip's top folder for the install folder:
        // "vostrel-1.2.3-win-x64/a.txt" becomes "LocalAppDataFolder/Programs/Vostrel/a.txt".
        var shipped = zip.Entries.Where(e => e.FullName.Length > top.Length && !e.FullName.EndsWith('/'))
            .ToDictionary(e => "LocalAppDataFolder/Programs/Vostrel/" + e.FullName[top.Length..], e => e.Length);
        // Compares paths and uncompressed sizes, both sides sorted the same way so that the order
        // within the zip or the table does not count.
        Assert.Equal(shipped.OrderBy(f => f.Key, StringComparer.Ordinal), installed.OrderBy(f => f.Key, StringComparer.Ordinal));
        Assert.Contains("LocalAppDataFolder/Programs/Vostrel/THIRD-PARTY-NOTICES.txt", installed.Keys);

        // every file is in the cabinet inside the MSI
        Assert.Equal(installed.Count.ToString(), Assert.Single(Table("Media"))["LastSequence"]);
    }

    [WindowsReleaseFact]
    public void The_msi_asks_for_no_administrator_and_adds_a_start_menu_shortcut_with_the_games_icon()
    {
        var (code, summary, errors) = ReleaseArchive.Run("msiinfo", null, "suminfo", Release.Msi);
        Assert.True(code == 0, errors);
        // word count: 2 compressed, 8 "elevated privileges are not required"
        var words = int.Parse(Regex.Match(summary, @"Source: (\d+)").Groups[1].Value);
        // A word count of 10 (8 + 2) passes, since 10 & 8 is 8; a plain 2 gives 0 and fails, with
        // the whole summary as the message.
        Assert.True((words & 8) != 0, summary);
        Assert.Contains("Template: x64;", summary);
        var properties = Table("Property").ToDictionary(p => p["Property"], p => p["Value"]);
        // no ALLUSERS: the install is the player's own
        Assert.False(properties.ContainsKey("ALLUSERS"));

        var shortcut = Assert.Single(Table("Shortcut"));
        Assert.Equal(("ProgramMenuFolder", "Vostrel", "[INSTALLDIR]Vostrel.exe"), (shortcut["Directory_"], shortcut["Name"], shortcut["Target"]));
        Assert.Equal("VostrelIcon.exe", shortcut["Icon_"]);
        // The shortcut refers to its icon by this key, so the two names must be equal for the icon
        // to be found.
        Assert.Equal("VostrelIcon.exe", Assert.Single(Table("Icon"))["Name"]);
    }

    [WindowsReleaseFact]
    public void The_msi_has_an_installed_apps_entry_with_version_and_publisher_and_leaves_the_saved_games_on_removal()
    {
        var properties = Table("Property").ToDictionary(p => p["Property"], p => p["Value"]);
        Assert.Equal("Vostrel", properties["ProductName"]);
        Assert.Equal(BuildInfo.Version, properties["ProductVersion"]);
        Assert.False(string.IsNullOrEmpty(properties["Manufacturer"]));
        Assert.Equal("VostrelIcon.exe", properties["ARPPRODUCTICON"]);
        // This property would hide the product from the list of installed apps.
        Assert.False(properties.ContainsKey("ARPSYSTEMCOMPONENT"));
        // a newer version replaces this one in place
        Assert.Contains(Table("Upgrade"), u => u["UpgradeCode"] == properties["UpgradeCode"] && u["ActionProperty"] == "WIX_UPGRADE_DETECTED");

        // nothing of the install is in the roaming profile where the saved games are, and the only removals are its own folders
        Assert.DoesNotContain(Table("Directory"), d => d["Directory"] is "AppDataFolder" or "PersonalFolder");
        // The folders that components install into; a removal aimed at any other folder fails
        // below.
        var ownFolders = Table("Component").Select(c => c["Directory_"]).ToHashSet();
        // A RemoveFile row with no file name removes just the folder, and only when it is empty,
        // so files a player left there stay.
        Assert.All(Table("RemoveFile"), r =>
        {
            Assert.Equal("", r["FileName"]);
            Assert.Contains(r["DirProperty"], ownFolders);
        });
    }

    [WindowsReleaseFact]
    public void The_winget_manifest_points_at_the_msi_with_its_checksum_and_product_code()
    {
        string folder = Release.File("winget");
        var installer = File.ReadAllText(Path.Combine(folder, "Vostrel.Vostrel.installer.yaml"));
        // Takes the first line with the key, at any indent, and drops single quotes: "  Scope:
        // 'user'" gives "user". A missing key gives an empty text, which then fails the
        // comparison.
        string Field(string text, string key) => Regex.Match(text, $@"(?m)^\s*{key}: '?([^'\n]*)'?$").Groups[1].Value;

        Assert.Equal(Release.Sha256(Release.Msi), Field(installer, "InstallerSha256").ToLowerInvariant());
        // Only the file name at the end of the address is checked, not the host or the folders
        // before it.
        Assert.EndsWith("/" + Path.GetFileName(Release.Msi), Field(installer, "InstallerUrl"));
        Assert.Equal(("wix", "user"), (Field(installer, "InstallerType"), Field(installer, "Scope")));
        var properties = Table("Property").ToDictionary(p => p["Property"], p => p["Value"]);
        Assert.Equal(properties["ProductCode"], Field(installer, "ProductCode"));
        foreach (var manifest in new[] { "Vostrel.Vostrel.yaml", "Vostrel.Vostrel.installer.yaml", "Vostrel.Vostrel.locale.en-US.yaml" })
        {
            var text = File.ReadAllText(Path.Combine(folder, manifest));
            Assert.Equal("Vostrel.Vostrel", Field(text, "PackageIdentifier"));
            Assert.Equal(BuildInfo.Version, Field(text, "PackageVersion"));
        }
    }

    [WindowsReleaseFact(msi: false)]
    public void The_scoop_manifest_points_at_the_zip_with_its_checksum_and_the_folder_inside_it()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllText(Release.File("vostrel.json")));
        var root = manifest.RootElement;
        var x64 = root.GetProperty("architecture").GetProperty("64bit");
        Assert.Equal(BuildInfo.Version, root.GetProperty("version").GetString());
        Assert.Equal(Release.Sha256(Release.Zip), x64.GetProperty("hash").GetString());
        Assert.EndsWith("/" + Path.GetFileName(Release.Zip), x64.GetProperty("url").GetString());

        using var zip = ZipFile.OpenRead(Release.Zip);
        // Zip entry names are full paths with forward slashes, so the folder and the shortcut's
        // first element, its target, must join to exactly one such name.
        string inside = root.GetProperty("extract_dir").GetString() + "/";
        var shortcut = root.GetProperty("shortcuts")[0];
        Assert.NotNull(zip.GetEntry(inside + shortcut[0].GetString()));
    }

    [WindowsReleaseFact(msi: false)]
    public void Sha256sums_names_every_artefact_of_the_release_with_its_checksum()
    {
        // Each line is a checksum, two spaces and a name. The limit of 2 keeps a name with double
        // spaces whole, and a name listed twice throws.
        var sums = File.ReadAllLines(Release.File("SHA256SUMS")).Select(l => l.Split("  ", 2)).ToDictionary(p => p[1], p => p[0]);
        foreach (var (file, sum) in sums)
            Assert.True(Release.Sha256(Release.File(file)) == sum, $"{file}: the checksum does not match");
        // The winget folder is optional here; without it only the files directly in the release
        // folder are looked at.
        var winget = Directory.Exists(Release.File("winget")) ? Directory.GetFiles(Release.File("winget")) : [];
        // Names are taken relative to the release folder, so a manifest appears as "winget/" and
        // its file name, the form the list must use. The list cannot hold its own checksum and is
        // left out, as are dot files.
        var artefacts = Directory.EnumerateFiles(Release.Dist).Concat(winget)
            .Select(f => Path.GetRelativePath(Release.Dist, f)).Where(f => f != "SHA256SUMS" && !f.StartsWith('.'));
        // The loop above goes from the list to the files; this goes from the files to the list, so
        // an artefact left out of it is caught too.
        Assert.All(artefacts, a => Assert.Contains(a, sums.Keys));
        Assert.Contains(Path.GetFileName(ReleaseArchive.Path!), sums.Keys);
        Assert.Contains(Path.GetFileName(Release.Zip), sums.Keys);
    }
}
