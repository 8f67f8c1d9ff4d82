/*
 * Checks the Linux packages against the release archive they were built from, first as files and
 * then as a running program. PackageFactAttribute decides whether a test can run here, and
 * LinuxPackages unpacks the archive and, on demand, each package, and works out what a package
 * should hold. The content tests read the packages with dpkg-deb, rpm and the linters and compare
 * lists, dependencies and texts. The program tests start the unpacked launcher, check its menu
 * picture and hold the libraries the loader reports against the declared dependencies. Nothing is
 * installed: all work happens in temporary folders that Dispose removes.
 */
using System.Text.RegularExpressions;
using Vostrel.Platform;
using Vostrel.Tests.Support;

namespace Vostrel.Tests.Desktop;

/// <summary>The game's .deb or .rpm, which packaging/build.sh linux-x64 writes beside the release archive.</summary>
public enum PackageKind { Deb, Rpm }

/// <summary>
/// Needs the package beside the release archive and the tools that read it (and, with <c>window</c>, a display);
/// skipped, saying which is missing, without them.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip null lets the test run. The chain stops at the first thing missing, so the
    /// message names one cause. For an rpm test with the tool rpmlint it looks for rpm, rpm2cpio,
    /// cpio and rpmlint in turn; the default empty tool is dropped by the length test.
    /// </summary>
    public PackageFactAttribute(PackageKind kind, string tool = "", bool window = false)
    {
        // The order matters: FileOf builds its path from the archive's folder, so the archive must
        // be known to exist before the package is looked for.
        if (!OperatingSystem.IsLinux()) Skip = "The Linux packages are tried on Linux.";
        else if (ReleaseArchive.Path == null)
            Skip = $"No release archive to try: CI builds one with packaging/build.sh linux-x64 and names it in {ReleaseArchive.Variable}.";
        else if (!File.Exists(LinuxPackages.FileOf(kind)))
            Skip = $"No {Path.GetFileName(LinuxPackages.FileOf(kind))} beside the archive: packaging/build.sh makes it where "
                   + (kind == PackageKind.Deb ? "dpkg-deb" : "rpmbuild") + " is installed.";
        else if (LinuxPackages.ToolsOf(kind).Append(tool).FirstOrDefault(t => t.Length > 0 && ReleaseArchive.Which(t) == null) is string missing)
            Skip = $"{missing} is not installed (.ci/run installs it: apt-get install {LinuxPackages.DebianPackageOf(missing)}).";
        else if (window && Display.SkipReason != null) Skip = Display.SkipReason;
    }
}

/// <summary>Both packages, each unpacked once into an empty folder (dpkg-deb -x, rpm2cpio | cpio), beside the archive they were made from.</summary>
public sealed class LinuxPackages : IDisposable
{
    /// <summary>
    /// Needs ReleaseArchive.Path to be set. The two formats name their files differently: version
    /// 1.2.0 gives vostrel_1.2.0_amd64.deb but vostrel-1.2.0-1.x86_64.rpm, where the 1 after the
    /// version is the package release. A change of naming in the build script must be made here
    /// too, or the tests are skipped as if no package had been built.
    /// </summary>
    public static string FileOf(PackageKind kind) => Path.Combine(Path.GetDirectoryName(ReleaseArchive.Path ?? "")!,
        kind == PackageKind.Deb ? $"vostrel_{BuildInfo.Version}_amd64.deb" : $"vostrel-{BuildInfo.Version}-1.x86_64.rpm");

    /// <summary>
    /// The commands that unpacking and listing need for each kind. A new command used for all tests
    /// of a kind belongs here, so that a machine without it skips the tests and does not fail them.
    /// </summary>
    public static string[] ToolsOf(PackageKind kind) => kind == PackageKind.Deb ? ["dpkg-deb"] : ["rpm", "rpm2cpio", "cpio"];

    /// <summary>
    /// Only commands whose Debian package has another name need an entry; cpio, lintian and the
    /// like fall through unchanged. The result goes into the install hint of the skip message.
    /// </summary>
    public static string DebianPackageOf(string tool) => tool switch
    {
        "dpkg-deb" => "dpkg",
        "rpm2cpio" => "rpm",
        "appstreamcli" => "appstream",
        "desktop-file-validate" => "desktop-file-utils",
        _ => tool,
    };

    /// <summary>Lintian's verdict on a .deb, with the package's own overrides (each explained in packaging/README.md).</summary>
    public static void AssertLintianClean(string deb)
    {
        // The option makes lintian's exit code non-zero for warnings too, not just for errors.
        var (code, output, errors) = ReleaseArchive.Run("lintian", null, "--fail-on", "error,warning", deb);
        Assert.True(code == 0, output + errors);
        // A second look at the text itself: (?m) lets ^ match at each line's start, so a finding
        // such as "W: vostrel: …" is caught wherever it stands in the output.
        Assert.DoesNotMatch(@"(?m)^[EW]: ", output);
    }

    /// <summary>
    /// Owned by this fixture and disposed with it; the test classes read the unpacked archive
    /// through it as their reference.
    /// </summary>
    public ReleaseArchive Archive { get; } = new();
    readonly string root = Directory.CreateTempSubdirectory("vostrel-packages-").FullName;
    /// <summary>
    /// Remembers the folder of each kind already unpacked, and serves as the lock that guards
    /// itself.
    /// </summary>
    readonly Dictionary<PackageKind, string> unpacked = [];

    /// <summary>The folder the package's files were unpacked into, as they would lie under /.</summary>
    public string Unpacked(PackageKind kind)
    {
        // The lock keeps two callers from unpacking into the same folder at once. Later callers
        // get the same folder back, so tests must treat its files as read-only.
        lock (unpacked)
        {
            if (unpacked.TryGetValue(kind, out var done)) return done;
            var into = Directory.CreateDirectory(Path.Combine(root, kind.ToString())).FullName;
            // dpkg-deb takes the target folder as an argument, but cpio writes into the current
            // one, so the shell is started inside it. The extra "sh" fills $0, which makes the
            // package's path arrive as $1, where the quotes keep a path with spaces whole.
            var (code, _, errors) = kind == PackageKind.Deb
                ? ReleaseArchive.Run("dpkg-deb", null, "-x", FileOf(kind), into)
                : ReleaseArchive.Run("/bin/sh", into, "-c", "rpm2cpio \"$1\" | cpio -idm --quiet", "sh", FileOf(kind));
            Assert.True(code == 0, errors);
            // Recorded only after the exit code was checked, so a failed unpacking is never handed
            // out as a finished one.
            return unpacked[kind] = into;
        }
    }

    /// <summary>Where the package puts the command players type: /usr/games on Debian, /usr/bin for rpm systems.</summary>
    public static string Launcher(PackageKind kind) => kind == PackageKind.Deb ? "usr/games/vostrel" : "usr/bin/vostrel";

    /// <summary>What the package should hold, worked out from the archive: its program folder file for file, the icons it has, and the system's files.</summary>
    public SortedSet<string> Expected(PackageKind kind)
    {
        // Paths have no leading slash, the form ListsExactly brings both package managers'
        // listings into. Ordinal comparison keeps names that differ only in case apart and makes
        // the order independent of the machine's culture.
        var paths = new SortedSet<string>(StringComparer.Ordinal) { Launcher(kind), "usr/share/applications/com.vostrel.blocks.desktop",
            "usr/share/metainfo/com.vostrel.blocks.metainfo.xml", "usr/share/man/man6/vostrel.6.gz", "usr/share/mime/packages/com.vostrel.blocks.xml" };
        string program = Path.Combine(Archive.Unpacked, "vostrel");
        // Each file keeps its place below the program folder: vostrel/vostrel in the archive
        // becomes usr/lib/vostrel/vostrel, the file the launcher link points at.
        foreach (var file in Directory.EnumerateFiles(program, "*", SearchOption.AllDirectories))
            paths.Add("usr/lib/vostrel/" + Path.GetRelativePath(program, file));
        foreach (var icon in Directory.EnumerateFiles(Path.Combine(Archive.Unpacked, "icons"), "icon-*.png"))
        {
            // The size comes from the file name: icon-48.png gives "48" and so the folder
            // hicolor/48x48. An icon added to the archive is therefore expected in the packages
            // with no change here.
            string size = Path.GetFileNameWithoutExtension(icon)["icon-".Length..];
            paths.Add($"usr/share/icons/hicolor/{size}x{size}/apps/com.vostrel.blocks.png");
        }
        // The documents each system wants in its own place; these are the only paths besides the
        // launcher that differ between the two kinds.
        string[] own = kind == PackageKind.Deb
            ? ["usr/share/doc/vostrel/copyright", "usr/share/doc/vostrel/changelog.gz", "usr/share/lintian/overrides/vostrel"]
            : ["usr/share/licenses/vostrel/THIRD-PARTY-NOTICES", "usr/share/licenses/vostrel/COPYRIGHT", "usr/share/doc/vostrel/CHANGELOG.md"];
        paths.UnionWith(own);
        return paths;
    }

    public void Dispose()
    {
        Archive.Dispose();
        Directory.Delete(root, recursive: true);
    }
}

/// <summary>The packages read as a package manager reads them, without installing them.</summary>
public sealed class LinuxPackageContentTests(LinuxPackages packages) : IClassFixture<LinuxPackages>
{
    [PackageFact(PackageKind.Deb)]
    public void The_deb_lists_exactly_the_archives_program_the_menu_entry_icons_and_its_documents() => ListsExactly(PackageKind.Deb);

    [PackageFact(PackageKind.Rpm)]
    public void The_rpm_lists_exactly_the_archives_program_the_menu_entry_icons_and_its_documents() => ListsExactly(PackageKind.Rpm);

    /// <summary>
    /// Reduces both package managers' listings to one form and compares whole sets, so a stray
    /// extra file fails as surely as a missing one.
    /// </summary>
    void ListsExactly(PackageKind kind)
    {
        // every entry but the folders, as the package manager lists it; links with their target
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        string link = "";
        if (kind == PackageKind.Deb)
            foreach (var line in Lines(ReleaseArchive.Run("dpkg-deb", null, "--contents", LinuxPackages.FileOf(kind))))
            {
                // The groups are the type letter, the path after "./" and a link's target; owner,
                // size, date and time are stepped over. A line ending in "./usr/games/vostrel ->
                // ../lib/vostrel/vostrel" and starting with "l" gives "l", "usr/games/vostrel" and
                // "../lib/vostrel/vostrel". The lazy path group stops at the arrow, and a line of
                // another shape fails the test and is shown.
                var m = Regex.Match(line, @"^(\S)\S+ \S+ +\d+ \S+ \S+ \./(.*?)(?: -> (.*))?$");
                Assert.True(m.Success, line);
                if (m.Groups[1].Value == "d") continue;
                listed.Add(m.Groups[2].Value);
                if (m.Groups[1].Value == "l") link = m.Groups[2].Value + " -> " + m.Groups[3].Value;
            }
        else
            foreach (var line in Lines(ReleaseArchive.Run("rpm", null, "-qp", "--qf", "[%{FILEMODES:perms} /%{FILENAMES} %{FILELINKTOS}\\n]", LinuxPackages.FileOf(kind))))
            {
                var parts = line.Split(' ');
                if (parts[0][0] == 'd') continue;
                // rpm's names already begin with a slash and the format adds another; TrimStart
                // removes both, giving the same form as Expected.
                listed.Add(parts[1].TrimStart('/'));
                if (parts[0][0] == 'l') link = parts[1].TrimStart('/') + " -> " + parts[2];
            }

        Assert.Equal(packages.Expected(kind), listed);
        // the command on the PATH is the only link, and it points at the program in its own folder
        Assert.Equal(LinuxPackages.Launcher(kind) + " -> ../lib/vostrel/vostrel", link);
    }

    [PackageFact(PackageKind.Deb)]
    public void The_deb_declares_the_system_libraries_the_window_sound_and_fonts_need_and_runs_no_scripts()
    {
        var info = Output(ReleaseArchive.Run("dpkg-deb", null, "--info", LinuxPackages.FileOf(PackageKind.Deb)));
        // The line break after each value pins its end, so a longer name or version that merely
        // starts the same way does not pass.
        Assert.Contains("Package: vostrel\n", info);
        Assert.Contains($"Version: {BuildInfo.Version}\n", info);
        Assert.Contains("Section: games\n", info);
        // Cutting at the comma keeps alternatives such as "libasound2 | libasound2t64" together as
        // one entry. Entries are then compared whole, so one that gained a version bound would no
        // longer match; libc6, which has a bound, is tested by its beginning.
        var depends = Regex.Match(info, @"\n Depends: (.*)\n").Groups[1].Value.Split(", ");
        foreach (var wanted in new[] { "libglx0", "libx11-6", "libxrandr2", "libxcursor1", "libxi6", "libxinerama1", "fontconfig", "libasound2 | libasound2t64" })
            Assert.Contains(wanted, depends);
        Assert.Contains(depends, d => d.StartsWith("libc6 (>= 2.", StringComparison.Ordinal));
        // removing it touches nothing of the player's: no maintainer scripts at all, only the files dpkg lists
        Assert.DoesNotMatch(@"\b(preinst|postinst|prerm|postrm)\b", info);
    }

    [PackageFact(PackageKind.Rpm)]
    public void The_rpm_asks_for_the_same_libraries_by_their_names_and_runs_no_scripts()
    {
        // An rpm asks for libraries by soname, with "()(64bit)" marking the 64-bit build, and not
        // by package name. The font tool is asked for by the path of its command.
        var requires = Lines(ReleaseArchive.Run("rpm", null, "-qp", "--requires", LinuxPackages.FileOf(PackageKind.Rpm)));
        foreach (var wanted in new[] { "libGLX.so.0()(64bit)", "libX11.so.6()(64bit)", "libXrandr.so.2()(64bit)", "libasound.so.2()(64bit)", "/usr/bin/fc-match" })
            Assert.Contains(wanted, requires);
        // nothing of the program's own runtime is offered to the system
        Assert.DoesNotContain(Lines(ReleaseArchive.Run("rpm", null, "-qp", "--provides", LinuxPackages.FileOf(PackageKind.Rpm))), p => p.Contains(".so"));
        Assert.Equal("", Output(ReleaseArchive.Run("rpm", null, "-qp", "--scripts", LinuxPackages.FileOf(PackageKind.Rpm))).Trim());
        // The format holds no line break, so the output is the bare version and can be compared
        // without trimming.
        Assert.Equal(BuildInfo.Version, Output(ReleaseArchive.Run("rpm", null, "-qp", "--qf", "%{VERSION}", LinuxPackages.FileOf(PackageKind.Rpm))));
    }

    [PackageFact(PackageKind.Deb, "lintian")]
    public void Lintian_finds_no_error_and_no_warning_in_the_deb() => LinuxPackages.AssertLintianClean(LinuxPackages.FileOf(PackageKind.Deb));

    [PackageFact(PackageKind.Rpm, "rpmlint")]
    public void Rpmlint_finds_no_error_and_no_warning_in_the_rpm()
    {
        string config = Path.Combine(Repository.Root, "packaging", "linux", "rpmlint.toml");
        var (code, output, errors) = ReleaseArchive.Run("rpmlint", null, "-c", config, LinuxPackages.FileOf(PackageKind.Rpm));
        // Both the exit code and the summary line are required, so warnings fail the test even if
        // rpmlint ends with code zero.
        Assert.True(code == 0, output + errors);
        Assert.Contains("0 errors, 0 warnings", output);
    }

    [PackageFact(PackageKind.Deb)]
    public void The_debs_copyright_file_carries_the_archives_notices_word_for_word() =>
        Assert.EndsWith(Notices(), File.ReadAllText(Path.Combine(packages.Unpacked(PackageKind.Deb), "usr/share/doc/vostrel/copyright")));

    [PackageFact(PackageKind.Rpm)]
    public void The_rpms_licence_files_carry_the_archives_notices_word_for_word()
    {
        string licences = Path.Combine(packages.Unpacked(PackageKind.Rpm), "usr/share/licenses/vostrel");
        Assert.Equal(Notices(), File.ReadAllText(Path.Combine(licences, "THIRD-PARTY-NOTICES")));
        Assert.EndsWith(Notices(), File.ReadAllText(Path.Combine(licences, "COPYRIGHT")));
    }

    [PackageFact(PackageKind.Deb, "appstreamcli")]
    public void The_debs_software_centre_file_validates_and_lists_this_release_from_the_change_log() =>
        SoftwareCentreFileValidates(PackageKind.Deb);

    [PackageFact(PackageKind.Rpm, "appstreamcli")]
    public void The_rpms_software_centre_file_validates_and_lists_this_release_from_the_change_log() =>
        SoftwareCentreFileValidates(PackageKind.Rpm);

    /// <summary>
    /// Ties three sources together: the build's version, the top entry of the change log and the
    /// metadata inside the package. A release that updates only one of them fails here. The
    /// validator runs with --no-net, so the result does not depend on a connection.
    /// </summary>
    void SoftwareCentreFileValidates(PackageKind kind)
    {
        string share = Path.Combine(packages.Unpacked(kind), "usr", "share");
        string metainfo = Path.Combine(share, "metainfo", "com.vostrel.blocks.metainfo.xml");
        var (code, output, errors) = ReleaseArchive.Run("appstreamcli", null, "validate", "--no-net", metainfo);
        Assert.True(code == 0, output + errors);
        var xml = File.ReadAllText(metainfo);
        // the newest entry of the change log, with its date and first change, is the newest release
        var newest = Regex.Match(File.ReadAllText(Path.Combine(Repository.Root, "CHANGELOG.md")), @"(?m)^## (\S+) \((\d{4}-\d\d-\d\d)\)\s+- ([^\n]+)");
        Assert.Equal(BuildInfo.Version, newest.Groups[1].Value);
        Assert.Contains($"<release version=\"{BuildInfo.Version}\" date=\"{newest.Groups[2].Value}\">", xml);
        // Only the part before the first double space is looked for, and it is escaped first,
        // since a character such as & stands as &amp; in the XML.
        Assert.Contains(System.Security.SecurityElement.Escape(newest.Groups[3].Value.Split("  ")[0]), xml);
        // adverts and names shown online are declared
        Assert.Contains("<content_attribute id=\"money-advertising\">", xml);
        Assert.Contains("<content_attribute id=\"social-chat\">", xml);

        string entry = Path.Combine(share, "applications", "com.vostrel.blocks.desktop");
        // This tool is not among those the attribute demands, so without it the validation is left
        // out and the Exec check below still runs.
        if (ReleaseArchive.Which("desktop-file-validate") != null)
        {
            (code, output, errors) = ReleaseArchive.Run("desktop-file-validate", null, entry);
            // The output must be empty as well, because the tool can print remarks and still exit
            // with zero.
            Assert.True(code == 0 && output.Length == 0, output + errors);
        }
        var exec = Regex.Match(File.ReadAllText(entry), @"(?m)^Exec=(.*)$").Groups[1].Value;
        // The .deb names the launcher by its full path, /usr/games/vostrel, and the .rpm by the
        // bare command. %f is the desktop entry's place for the one file being opened.
        Assert.Equal((kind == PackageKind.Deb ? "/" + LinuxPackages.Launcher(kind) : "vostrel") + " %f", exec);
    }

    [ReleaseFact]
    public void The_archives_notices_carry_the_window_library_the_runtime_and_every_font_it_ships()
    {
        string notices = Notices();
        Assert.StartsWith($"Vostrel {BuildInfo.Version} ships", notices);
        Assert.Contains("zlib licence", notices);
        Assert.Contains("Copyright (c) 2013-2024 Ramon Santamaria", notices);
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64", notices);
        Assert.Contains("The MIT License (MIT)", notices);
        string[] fonts = [".ttf", ".otf", ".ttc", ".woff2"];
        // Looks at the archive and also at the source tree, without its build folders, so a font
        // that is not a loose file in the archive still has to be named. Extensions are lowered
        // first, so .TTF counts too.
        var shipped = Directory.EnumerateFiles(packages.Archive.Unpacked, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(Repository.Root, "src"), "*", SearchOption.AllDirectories)
                .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/")))
            .Where(f => fonts.Contains(Path.GetExtension(f).ToLowerInvariant()));
        foreach (var font in shipped)
            Assert.Contains(Path.GetFileName(font), notices);
    }

    /// <summary>
    /// Read from the archive, which makes it the reference both packages' licence files are
    /// compared with.
    /// </summary>
    string Notices() => File.ReadAllText(Path.Combine(packages.Archive.Unpacked, "THIRD-PARTY-NOTICES"));

    /// <summary>
    /// Fails with the tool's own error text when the exit code is not zero, so a broken call cannot
    /// pass as an empty answer.
    /// </summary>
    static string Output((int Code, string Output, string Errors) run)
    {
        Assert.True(run.Code == 0, run.Errors);
        return run.Output;
    }

    static string[] Lines((int Code, string Output, string Errors) run) => Output(run).Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>The program as each package installs it, started through the command on the PATH, with no dotnet anywhere.</summary>
[Collection(WindowCollection.Name)]
public sealed class LinuxPackageProgramTests(LinuxPackages packages) : IClassFixture<LinuxPackages>, IDisposable
{
    /// <summary>
    /// A fresh home for each test, as xUnit makes a new instance per test. The loader's traces and
    /// the screenshot land here too and go with it.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("vostrel-player-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [PackageFact(PackageKind.Deb, window: true)]
    public void The_program_unpacked_from_the_deb_runs_and_loads_only_libraries_the_deb_depends_on() => Runs(PackageKind.Deb);

    [PackageFact(PackageKind.Rpm, window: true)]
    public void The_program_unpacked_from_the_rpm_runs_and_loads_only_libraries_the_rpm_requires() => Runs(PackageKind.Rpm);

    void Runs(PackageKind kind)
    {
        string launcher = Path.Combine(packages.Unpacked(kind), LinuxPackages.Launcher(kind));
        // A precondition: with a dotnet command in that folder, a start would not prove that the
        // program brings its own runtime.
        Assert.False(File.Exists(Path.Combine(packages.Archive.Bin, "dotnet")));
        // A short start first, without a window or tracing, so a program that cannot start at all
        // is told apart from one that cannot draw.
        var (code, output, errors) = packages.Archive.RunProgram(launcher, home, "--version");
        Assert.True(code == 0, errors);
        Assert.Equal($"Vostrel {BuildInfo.Version}", output.Trim());

        // the loader names each library it opens for the program's own files: each must be one the package asks for
        string trace = Path.Combine(home, "loads");
        string shot = Path.Combine(home, "menu.png");
        (code, _, errors) = packages.Archive.RunProgram(["LD_DEBUG=files", "LD_DEBUG_OUTPUT=" + trace], launcher, home, "--frames", "40", "--screenshot", shot);
        Assert.True(code == 0, errors);
        ShotPixels.AssertMenu(PngReader.Read(shot));

        // Follows the launcher link to the real program: usr/games/vostrel leads to
        // usr/lib/vostrel/vostrel, whose folder separates the package's own libraries from the
        // system's.
        string program = Path.GetDirectoryName(File.ResolveLinkTarget(launcher, returnFinalTarget: true)!.FullName)!;
        var loaded = SystemLibrariesLoaded(Directory.GetFiles(home, "loads.*"), program, launcher);
        // These two also prove that the traces were read properly; with nothing found, the loops
        // below would have nothing to check and would pass.
        Assert.Contains("libX11.so.6", loaded.Keys);
        Assert.Contains(loaded.Keys, l => l.StartsWith("libGL", StringComparison.Ordinal));
        if (kind == PackageKind.Deb)
        {
            // Recommended packages count as declared too. The pattern picks the names out of
            // commas, bars and version bounds, so each side of an alternative is accepted.
            var info = ReleaseArchive.Run("dpkg-deb", null, "--field", LinuxPackages.FileOf(kind), "Depends", "Recommends").Output;
            var declared = Regex.Matches(info, @"[a-z0-9][a-z0-9.+-]+").Select(m => m.Value).ToHashSet();
            foreach (var (name, path) in loaded)
                if (OwnerOf(path) is string owner)
                    Assert.True(declared.Contains(owner), $"{name} ({path}, from {owner}) is loaded but the .deb does not depend on {owner}");
        }
        else
        {
            // An .rpm declares sonames, so the loader's names can be compared directly, with no
            // look at which package is installed.
            var declared = ReleaseArchive.Run("rpm", null, "-qp", "--requires", "--recommends", LinuxPackages.FileOf(kind)).Output.Split('\n');
            foreach (var name in loaded.Keys)
                Assert.True(declared.Contains(name + "()(64bit)"), $"{name} is loaded but the .rpm does not ask for {name}()(64bit)");
        }
    }

    /// <summary>Library name → file, for every library outside the program's folder that one of its files opened (and the loader found).</summary>
    static Dictionary<string, string> SystemLibrariesLoaded(string[] traces, string program, string launcher)
    {
        var found = new Dictionary<string, string>();
        foreach (var trace in traces)
        {
            var text = File.ReadAllText(trace);
            // a library is opened when the loader initialises it; "file=X; needed by / dynamically loaded by Y" names who asked
            var opened = Regex.Matches(text, @"calling init: (\S+)").Select(m => m.Groups[1].Value).ToHashSet();
            // Reads lines such as "file=libX11.so.6 [0];  dynamically loaded by /…/vostrel [0]"
            // into the library's name and the file that asked for it.
            foreach (Match m in Regex.Matches(text, @"file=(\S+) \[0\];\s+(?:needed|dynamically loaded) by (\S+)"))
            {
                string name = m.Groups[1].Value, by = m.Groups[2].Value;
                // Drops requests made by path and those made by system libraries, whose needs are
                // their own packages' concern. The launcher is compared separately, because the
                // loader may name the program by the link it was started through.
                if (name.Contains('/') || !(by.StartsWith(program + "/", StringComparison.Ordinal) || by == launcher)) continue;
                // A request alone may have failed, so the name must also appear among the
                // initialised libraries, at a path outside the program's folder.
                if (opened.FirstOrDefault(o => Path.GetFileName(o) == name && !o.StartsWith(program + "/", StringComparison.Ordinal)) is string path)
                    found[name] = path;
            }
        }
        return found;
    }

    /// <summary>The Debian package a system file belongs to (whichever of its two paths on a merged /usr the package lists).</summary>
    static string? OwnerOf(string path)
    {
        // Tries the path as given, then without ".." steps, then with /usr taken off or put on:
        // /usr/lib/x becomes /lib/x, and /lib/x becomes /usr/lib/x. The first one dpkg knows wins.
        foreach (var candidate in new[] { path, Path.GetFullPath(path), path.StartsWith("/usr/", StringComparison.Ordinal) ? path[4..] : "/usr" + path })
        {
            var (code, output, _) = ReleaseArchive.Run("dpkg", null, "-S", candidate);
            // dpkg answers "libx11-6:amd64: /usr/lib/…", so the text before the first colon is the
            // package name without its architecture.
            if (code == 0) return output.Split(':')[0].Trim();
        }
        return null;
    }
}
