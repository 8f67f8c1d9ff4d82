/*
 * Examines the service's .deb with dpkg-deb, without installing it, and holds it against the
 * release archive it was made from. ServicePackageFact decides whether a test can run on this
 * machine and otherwise gives the reason for skipping. ServicePackage is the class fixture: it
 * unpacks the package and the archive into one temporary directory when a test first asks for
 * them, and deletes both at the end. The tests read the file list, install scripts, unit and
 * settings as text, and one runs the unpacked program. A tool that exits with a code other than
 * zero fails the test with its error output.
 */
using System.Text.RegularExpressions;
using Vostrel.Platform;

namespace Vostrel.Tests.Desktop;

/// <summary>Needs the service's .deb beside the release archive (packaging/build.sh server) and dpkg-deb; skipped, saying which is missing, without them.</summary>
public sealed class ServicePackageFactAttribute : FactAttribute
{
    /// <summary>
    /// The conditions are tried in order and the first one that fails becomes the skip reason; if
    /// none does, Skip stays null and the test runs. The tool is the one the test itself names, so
    /// the lintian test looks for lintian.
    /// </summary>
    public ServicePackageFactAttribute(string tool = "dpkg-deb")
    {
        if (!OperatingSystem.IsLinux()) Skip = "The service's package is tried on Linux.";
        else if (ReleaseArchive.Path == null)
            Skip = $"No release to try: CI builds one with packaging/build.sh and names its Linux archive in {ReleaseArchive.Variable}.";
        else if (!File.Exists(ServicePackage.Deb)) Skip = $"No {Path.GetFileName(ServicePackage.Deb)} beside the archive: packaging/build.sh server makes it.";
        else if (ReleaseArchive.Which(tool) == null) Skip = $"{tool} is not installed (.ci/run installs it: apt-get install {LinuxPackages.DebianPackageOf(tool)}).";
    }
}

/// <summary>The service's .deb and the archive it was made from, each unpacked once.</summary>
public sealed class ServicePackage : IDisposable
{
    /// <summary>
    /// Debian calls the architecture amd64 where the archive says linux-x64; both names carry the
    /// build's version, so a package of another version is not picked up.
    /// </summary>
    public static string Deb => Release.File($"vostrel-server_{BuildInfo.Version}_amd64.deb");
    public static string Archive => Release.File($"vostrel-server-{BuildInfo.Version}-linux-x64.tar.gz");

    readonly string root = Directory.CreateTempSubdirectory("vostrel-service-package-").FullName;
    /// <summary>
    /// Unpacking waits for the first read of Value, so a test that needs only the listing does not
    /// pay for it. A Lazy built from a factory also keeps its exception: one failed unpacking fails
    /// every later reader in the same way.
    /// </summary>
    readonly Lazy<string> unpacked, archive;

    public ServicePackage()
    {
        unpacked = new(() => Unpack("deb", "dpkg-deb", "-x", Deb));
        // The path handed out is the folder named after the archive, inside the directory it was
        // unpacked into.
        archive = new(() => Path.Combine(Unpack("archive", "tar", "-xzf", Archive, "-C"), $"vostrel-server-{BuildInfo.Version}-linux-x64"));
    }

    string Unpack(string name, string tool, params string[] args)
    {
        // The directory must exist before tar is told to change into it. Its path is appended as
        // the last argument, which is why the tar arguments end in -C and the dpkg-deb ones in the
        // package.
        var into = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        var (code, _, errors) = ReleaseArchive.Run(tool, null, [.. args, into]);
        Assert.True(code == 0, errors);
        return into;
    }

    /// <summary>The package's files as they would lie under /.</summary>
    public string Unpacked => unpacked.Value;
    /// <summary>The service's release archive, unpacked: what the package was made from.</summary>
    public string FromArchive => archive.Value;

    public void Dispose() => Directory.Delete(root, recursive: true);
}

public sealed class ServicePackageTests(ServicePackage package) : IClassFixture<ServicePackage>
{
    [ServicePackageFact]
    public void The_deb_lists_exactly_the_archives_program_its_unit_its_settings_and_its_documents()
    {
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in Run("dpkg-deb", "--contents", ServicePackage.Deb).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Group 1 is the entry's type, group 2 its path: a line beginning -rw-r--r-- and
            // ending ./etc/a gives "-" and "etc/a". Directories are dropped, and a line of any
            // other form fails the test, so no entry is lost unnoticed.
            var m = Regex.Match(line, @"^(\S)\S+ \S+ +\d+ \S+ \S+ \./(.*)$");
            Assert.True(m.Success, line);
            if (m.Groups[1].Value != "d") listed.Add(m.Groups[2].Value);
        }
        string program = Path.Combine(package.FromArchive, "vostrel-server");
        var expected = new SortedSet<string>(StringComparer.Ordinal)
        {
            "lib/systemd/system/vostrel-server.service", "etc/vostrel-server/vostrel-server.env",
            "usr/share/doc/vostrel-server/copyright", "usr/share/doc/vostrel-server/changelog.gz",
            "usr/share/doc/vostrel-server/examples/nginx-vostrel.conf", "usr/share/lintian/overrides/vostrel-server",
        };
        foreach (var file in Directory.EnumerateFiles(program, "*", SearchOption.AllDirectories))
            expected.Add("usr/lib/vostrel-server/" + Path.GetRelativePath(program, file));
        // Equality works both ways: a file missing from the package fails, and so does one nobody
        // listed.
        Assert.Equal(expected, listed);
    }

    [ServicePackageFact]
    public void Its_settings_are_a_conffile_and_it_makes_its_user_and_key_at_install_and_deletes_its_data_only_on_purge()
    {
        var info = Run("dpkg-deb", "--info", ServicePackage.Deb);
        // The closing newline pins the whole value, so a longer name or version with the same
        // beginning does not pass.
        Assert.Contains("Package: vostrel-server\n", info);
        Assert.Contains($"Version: {BuildInfo.Version}\n", info);
        // Splitting at the comma keeps alternatives such as "libssl3 | libssl3t64" together as one
        // entry.
        var depends = Regex.Match(info, @"\n Depends: (.*)\n").Groups[1].Value.Split(", ");
        Assert.Contains("adduser", depends);
        Assert.Contains("libssl3 | libssl3t64", depends);
        // Comparing the whole trimmed text means this is the only conffile; dpkg does not silently
        // overwrite an administrator's changes to such a file on upgrade.
        Assert.Equal("/etc/vostrel-server/vostrel-server.env", Run("dpkg-deb", "--info", ServicePackage.Deb, "conffiles").Trim());

        string Script(string name) => Run("dpkg-deb", "--info", ServicePackage.Deb, name);
        foreach (var name in new[] { "postinst", "prerm", "postrm" })
        {
            // With -n the shell only parses the script, so its syntax is checked without running
            // any of it on the test machine.
            var (code, _, errors) = ReleaseArchive.Run("/bin/sh", null, "-n", "-c", Script(name));
            Assert.True(code == 0, name + ": " + errors);
        }
        var postinst = Script("postinst");
        Assert.Contains("adduser --system", postinst);
        Assert.Contains("deb-systemd-helper enable vostrel-server.service", postinst);
        // a first install starts nothing: only an upgrade restarts a service that was running
        Assert.DoesNotMatch(@"deb-systemd-invoke (start|restart)\b", postinst);
        var postrm = Script("postrm");
        // The script is cut where it tests for purge: the deletion must come after that point, and
        // the data directory must not be named before it. Without the test IndexOf gives -1 and
        // the slice throws, which also fails.
        var purge = postrm[postrm.IndexOf("\"$1\" = purge", StringComparison.Ordinal)..];
        Assert.Contains("rm -rf /var/lib/vostrel-server", purge);
        Assert.DoesNotContain("/var/lib/vostrel-server", postrm[..postrm.IndexOf("\"$1\" = purge", StringComparison.Ordinal)]);
    }

    [ServicePackageFact]
    public void The_unit_runs_the_packaged_program_as_its_own_user_with_the_packaged_settings_and_state()
    {
        var unit = File.ReadAllText(Path.Combine(package.Unpacked, "lib/systemd/system/vostrel-server.service"));
        // A key missing from the unit gives an empty string, which then fails the comparison with
        // the expected value.
        string Setting(string key) => Regex.Match(unit, $@"(?m)^{key}=(.*)$").Groups[1].Value;
        Assert.Equal("/usr/lib/vostrel-server/vostrel-server", Setting("ExecStart"));
        // The leading slash has to go, because Path.Combine would otherwise drop the unpacked
        // directory and look at the machine's own /usr/lib.
        Assert.True(File.Exists(Path.Combine(package.Unpacked, Setting("ExecStart").TrimStart('/'))));
        Assert.Equal(("vostrel-server", "vostrel-server"), (Setting("User"), Setting("Group")));
        // The leading "-" tells systemd to start the service even if the file is absent.
        Assert.Equal("-/etc/vostrel-server/vostrel-server.env", Setting("EnvironmentFile"));
        // systemd places this below /var/lib, so it is the same directory that the purge deletes.
        Assert.Equal("vostrel-server", Setting("StateDirectory"));
        Assert.Equal("yes", Setting("NoNewPrivileges"));
        Assert.Equal("strict", Setting("ProtectSystem"));
        Assert.Contains("WantedBy=multi-user.target", unit);
        // the key the install makes is the one the settings name
        var settings = File.ReadAllText(Path.Combine(package.Unpacked, "etc/vostrel-server/vostrel-server.env"));
        Assert.Contains("\nIdentity__KeyFile=/etc/vostrel-server/identity.key\n", settings);
        Assert.Contains("key=/etc/vostrel-server/identity.key", Run("dpkg-deb", "--info", ServicePackage.Deb, "postinst"));
    }

    [ServicePackageFact]
    public void The_program_unpacked_from_the_deb_runs_without_dotnet_and_its_copyright_carries_the_notices()
    {
        // env -i empties the environment and PATH names no real directory, so an installed dotnet
        // cannot be found through either; the program is started by its full path.
        var (code, output, errors) = ReleaseArchive.Run("/usr/bin/env", null, "-i", "PATH=/nonexistent",
            Path.Combine(package.Unpacked, "usr/lib/vostrel-server/vostrel-server"), "--version");
        Assert.True(code == 0, errors);
        Assert.Equal($"vostrel-server {BuildInfo.Version}", output.Trim());

        var notices = File.ReadAllText(Path.Combine(package.FromArchive, "THIRD-PARTY-NOTICES"));
        Assert.Contains("Microsoft.AspNetCore.App.Runtime.linux-x64", notices);
        Assert.Contains("StackExchange.Redis", notices);
        Assert.EndsWith(notices, File.ReadAllText(Path.Combine(package.Unpacked, "usr/share/doc/vostrel-server/copyright")));
    }

    [ServicePackageFact("lintian")]
    public void Lintian_finds_no_error_and_no_warning_in_the_services_deb() => LinuxPackages.AssertLintianClean(ServicePackage.Deb);

    static string Run(string tool, params string[] args)
    {
        var (code, output, errors) = ReleaseArchive.Run(tool, null, args);
        Assert.True(code == 0, errors);
        return output;
    }
}
