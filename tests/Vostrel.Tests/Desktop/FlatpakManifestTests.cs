/*
 * Tries the Flatpak manifest that accompanies a release archive. The attribute decides whether the
 * tests can run, and Parsed has flatpak-builder turn the manifest into JSON for each test to
 * query. Two tests compare its permissions and its source with what is expected; the third unpacks
 * the archive, runs the build commands with /app redirected, and inspects the resulting tree.
 * Everything is written below one temporary folder, which Dispose removes.
 */
using System.Text.Json;
using Vostrel.Platform;

namespace Vostrel.Tests.Desktop;

/// <summary>Needs the Flatpak manifest beside the release archive and flatpak-builder; skipped, saying which is missing, without them.</summary>
public sealed class FlatpakFactAttribute : FactAttribute
{
    public FlatpakFactAttribute()
    {
        // xunit skips a test whose Skip is not null. The chain stops at the first thing missing,
        // so only that one is reported, and the archive is looked for before the manifest that
        // should lie beside it.
        if (!OperatingSystem.IsLinux()) Skip = "The Flatpak manifest is tried on Linux.";
        else if (ReleaseArchive.Path == null)
            Skip = $"No release archive to try: CI builds one with packaging/build.sh linux-x64 and names it in {ReleaseArchive.Variable}.";
        else if (!File.Exists(FlatpakManifestTests.Manifest)) Skip = "No com.vostrel.blocks.yml beside the archive: packaging/build.sh linux-x64 makes it.";
        else if (ReleaseArchive.Which("flatpak-builder") == null) Skip = "flatpak-builder is not installed (.ci/run installs it: apt-get install flatpak-builder).";
    }
}

/// <summary>
/// The manifest as flatpak-builder reads it. The runtimes cannot be fetched here, so its build commands are run on the
/// unpacked archive with /app moved into a folder of the test's: the same commands, on the same files.
/// </summary>
public sealed class FlatpakManifestTests : IDisposable
{
    public static string Manifest => Release.File("com.vostrel.blocks.yml");

    /// <summary>
    /// xunit creates a new instance for each test, so each gets its own folder and leaves no build
    /// results to the next.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vostrel-flatpak-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    // run in a folder of the test's: flatpak-builder leaves its state folder where it runs
    JsonElement Parsed()
    {
        var (code, output, errors) = ReleaseArchive.Run("flatpak-builder", root, "--show-manifest", Manifest);
        Assert.True(code == 0, errors);
        // Clone gives an element that does not depend on the lifetime of the JsonDocument it was
        // parsed from.
        return JsonDocument.Parse(output).RootElement.Clone();
    }

    [FlatpakFact]
    public void The_manifest_asks_for_the_window_sound_gpu_and_network_and_nothing_more()
    {
        var manifest = Parsed();
        Assert.Equal("com.vostrel.blocks", manifest.GetProperty("id").GetString());
        Assert.Equal("vostrel", manifest.GetProperty("command").GetString());
        // Sorting makes the order in the manifest irrelevant, while comparing the whole list makes
        // an added permission fail as surely as a missing one.
        var permissions = manifest.GetProperty("finish-args").EnumerateArray().Select(a => a.GetString()!).Order(StringComparer.Ordinal);
        Assert.Equal(["--device=dri", "--share=ipc", "--share=network", "--socket=pulseaudio", "--socket=x11"], permissions);
    }

    [FlatpakFact]
    public void The_manifest_builds_from_the_release_archive_it_names_by_its_checksum()
    {
        // Both Assert.Single calls are part of the check: a second module or a second source fails
        // the test.
        var source = Assert.Single(Assert.Single(Parsed().GetProperty("modules").EnumerateArray()).GetProperty("sources").EnumerateArray());
        Assert.Equal("archive", source.GetProperty("type").GetString());
        Assert.Equal(Path.GetFileName(ReleaseArchive.Path), source.GetProperty("path").GetString());
        Assert.Equal(Release.Sha256(ReleaseArchive.Path!), source.GetProperty("sha256").GetString());
    }

    [FlatpakFact]
    public void Its_build_commands_lay_out_a_program_that_runs_a_menu_entry_that_validates_icons_and_the_licences()
    {
        var module = Assert.Single(Parsed().GetProperty("modules").EnumerateArray());
        string source = Path.Combine(root, "source"), app = Path.Combine(root, "app");
        Directory.CreateDirectory(source);
        // Dropping the archive's top folder puts its contents directly in source, where the build
        // commands expect to find them.
        var (code, _, errors) = ReleaseArchive.Run("tar", null, "-xzf", ReleaseArchive.Path!, "-C", source, "--strip-components=1");
        Assert.True(code == 0, errors);
        // Each command runs in the unpacked source, and -e stops it at its first failing step.
        // Only the text "/app/" is rewritten, so /app/bin/vostrel becomes bin/vostrel under the
        // test's app folder; a command naming /app without the closing slash would not be
        // redirected.
        foreach (var command in module.GetProperty("build-commands").EnumerateArray().Select(c => c.GetString()!))
        {
            (code, _, errors) = ReleaseArchive.Run("/bin/sh", source, "-ec", command.Replace("/app/", app + "/"));
            Assert.True(code == 0, command + ": " + errors);
        }

        (code, var output, errors) = ReleaseArchive.Run("/usr/bin/env", null, "-i", "PATH=/nonexistent", "HOME=" + root, Path.Combine(app, "bin", "vostrel"), "--version");
        // The program was started with an emptied environment and a PATH that leads nowhere, so a
        // launcher that needs a command from PATH would fail here.
        Assert.True(code == 0, errors);
        Assert.Equal($"Vostrel {BuildInfo.Version}", output.Trim());
        string entry = Path.Combine(app, "share", "applications", "com.vostrel.blocks.desktop");
        Assert.Contains("\nExec=vostrel %f\n", File.ReadAllText(entry));
        Assert.True(File.Exists(Path.Combine(app, "share", "mime", "packages", "com.vostrel.blocks.xml")));
        if (ReleaseArchive.Which("desktop-file-validate") != null)
        {
            (code, output, errors) = ReleaseArchive.Run("desktop-file-validate", null, entry);
            // Any output fails the entry, so a mere warning counts even when the exit code is 0.
            Assert.True(code == 0 && output.Length == 0, output + errors);
        }
        if (ReleaseArchive.Which("appstreamcli") != null)
        {
            (code, output, errors) = ReleaseArchive.Run("appstreamcli", null, "validate", "--no-net", Path.Combine(app, "share", "metainfo", "com.vostrel.blocks.metainfo.xml"));
            // Here the exit code alone decides, and --no-net keeps the result independent of a
            // network connection.
            Assert.True(code == 0, output + errors);
        }
        foreach (var icon in Directory.GetFiles(Path.Combine(source, "icons"), "icon-*.png"))
        {
            // The size comes from the file name: icon-64.png gives "64", so the icon must be
            // installed under hicolor/64x64/apps.
            string size = Path.GetFileNameWithoutExtension(icon)["icon-".Length..];
            Assert.True(File.Exists(Path.Combine(app, "share", "icons", "hicolor", $"{size}x{size}", "apps", "com.vostrel.blocks.png")), size);
        }
        Assert.Equal(File.ReadAllText(Path.Combine(source, "THIRD-PARTY-NOTICES")),
            File.ReadAllText(Path.Combine(app, "share", "licenses", "com.vostrel.blocks", "THIRD-PARTY-NOTICES")));
    }
}
