/*
 * Write gathers titled sections in a fixed order (packages, runtime packs, fonts) and in parallel
 * a list of what has no licence text. PackageNotice and FontLicence signal "not found" by
 * returning null, which Write turns into an entry of that list. Only when the list is empty does
 * it create the output file, so one failed run reports the gaps together and leaves an earlier
 * output untouched.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

/// <summary>
/// Writes THIRD-PARTY-NOTICES for a published program: every NuGet package whose code it ships, the .NET runtime
/// packs it carries, and every font file it ships, each with its licence text. It reads what the build restored
/// (obj/project.assets.json), so a package, a runtime (JIT or AOT) or a font added later is picked up without a list
/// to keep; a package or font whose licence text cannot be found stops the build rather than ship without it.
/// </summary>
static class Notices
{
    static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc", ".woff", ".woff2"];

    /// <summary>
    /// Returns 0 once the file is written and 1 when a licence text is missing; Program passes this
    /// on as the process exit code. Malformed or unreadable input is not caught here and ends in an
    /// exception.
    /// </summary>
    public static int Write(string product, string assetsPath, string rid, string shipped, string noticesFolder,
        string[] sourceFolders, string output)
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(assetsPath));
        var root = assets.RootElement;
        // Package paths below are relative to a package folder, and only the first one listed is
        // searched.
        string packages = root.GetProperty("packageFolders").EnumerateObject().First().Name;
        var (tfm, framework) = root.GetProperty("project").GetProperty("frameworks").EnumerateObject()
            .Select(f => (f.Name, f.Value)).First();
        var sections = new List<(string Title, string Text)>();
        var missing = new List<string>();

        // NuGet packages with code that runs in the program (not build tools, not reference-only packages)
        if (root.GetProperty("targets").TryGetProperty($"{tfm}/{rid}", out var target))
            foreach (var lib in target.EnumerateObject())
            {
                // The targets also list project references, whose type is "project"; they are
                // skipped here.
                if (lib.Value.GetProperty("type").GetString() != "package" || !ShipsCode(lib.Value)) continue;
                var (id, version) = Split(lib.Name);
                string folder = Path.Combine(packages, root.GetProperty("libraries").GetProperty(lib.Name).GetProperty("path").GetString()!);
                if (PackageNotice(id, version, folder, noticesFolder) is string notice) sections.Add(($"{id} {version}", notice));
                else missing.Add($"the package {id} {version} (add {Path.Combine(noticesFolder, id + ".txt")})");
            }

        // the runtime packs of the shared frameworks the program carries (the JIT runtime, or the AOT one)
        var frameworks = framework.TryGetProperty("frameworkReferences", out var refs)
            ? refs.EnumerateObject().Select(r => r.Name).ToList() : [];
        // The base runtime counts as carried even when the project does not list it, so its packs
        // are matched in either case.
        if (!frameworks.Contains("Microsoft.NETCore.App")) frameworks.Add("Microsoft.NETCore.App");
        // Serves twice: it drops texts that several packs repeat, and its being empty after the
        // loop proves that no runtime text was found.
        var seen = new HashSet<string>();
        if (framework.TryGetProperty("downloadDependencies", out var downloads))
            foreach (var pack in downloads.EnumerateArray())
            {
                string name = pack.GetProperty("name").GetString()!;
                // With rid linux-x64 this accepts Microsoft.NETCore.App.Runtime.linux-x64, its
                // NativeAOT counterpart and the ILCompiler pack. Other downloads, such as
                // reference packs, match none of the three forms.
                bool runtime = frameworks.Any(f => name.Equals($"{f}.Runtime.{rid}", StringComparison.OrdinalIgnoreCase)
                                                   || name.Equals($"{f}.Runtime.NativeAOT.{rid}", StringComparison.OrdinalIgnoreCase))
                               || name.Equals($"runtime.{rid}.Microsoft.DotNet.ILCompiler", StringComparison.OrdinalIgnoreCase);
                if (!runtime) continue;
                // The version is a range: "[8.0.1, 8.0.1]" loses its brackets, is cut at the comma
                // and leaves "8.0.1", the name of the version folder.
                string version = pack.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim();
                // NuGet stores package ids in lower case, which matters on a case-sensitive file
                // system.
                string folder = Path.Combine(packages, name.ToLowerInvariant(), version);
                // Where file names ignore case, both LICENSE spellings open the same file; the
                // seen filter then keeps its text once.
                var texts = new[] { "LICENSE.TXT", "LICENSE.txt", "THIRD-PARTY-NOTICES.TXT" }
                    .Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(File.ReadAllText)
                    .Where(t => seen.Add(t)).ToList();
                // An existing folder that adds no text is not an error here, since its texts may
                // already stand under an earlier pack.
                if (texts.Count > 0) sections.Add(($"{name} {version} (the .NET runtime)", string.Join("\n\n", texts)));
                else if (!Directory.Exists(folder)) missing.Add($"the runtime pack {name} {version} (not restored in {packages})");
            }

        if (seen.Count == 0) missing.Add($"the .NET runtime (no runtime pack for {rid} among what {assetsPath} downloaded)");

        // fonts: shipped beside the program, or embedded from the sources; each needs its licence file beside it
        var fonts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The published folder comes last, so for a file name found in both, the source copy
        // supplies the licence.
        foreach (string folder in sourceFolders.Append(shipped).Where(Directory.Exists))
            foreach (string font in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                         .Where(f => FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                         .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")))
            {
                string name = Path.GetFileName(font);
                if (fonts.ContainsKey(name)) continue;
                if (FontLicence(font) is string licence) fonts[name] = licence;
                else missing.Add($"the font {font} (put its licence, OFL.txt or LICENSE.txt, beside it)");
            }
        // Fonts with exactly the same licence text share one section, headed by their names in
        // ordinal order.
        foreach (var group in fonts.GroupBy(f => f.Value))
            sections.Add(("font " + string.Join(", ", group.Select(f => f.Key)), group.Key));

        if (missing.Count > 0)
        {
            foreach (string m in missing) Console.Error.WriteLine("notices: no licence text for " + m);
            return 1;
        }
        var text = new StringBuilder();
        text.Append($"{product} ships the software below, made by others, under the licences that follow.\n");
        text.Append("Everything else in it is the game's own.\n");
        foreach (var (title, body) in sections)
        {
            text.Append("\n").Append('=', 79).Append('\n').Append(title).Append('\n').Append('=', 79).Append("\n\n");
            text.Append(body.Replace("\r\n", "\n").TrimEnd()).Append('\n');
        }
        // GetFullPath lets a bare file name work, as it would otherwise have no directory part to
        // create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, text.ToString(), new UTF8Encoding(false));
        return 0;
    }

    static bool ShipsCode(JsonElement lib)
    {
        // An entry ending in "/_._" is NuGet's marker for an empty folder, so lib/net8.0/_._ alone
        // does not count as code. A package with only compile assets has none of these kinds and
        // yields false.
        foreach (string kind in new[] { "runtime", "native", "runtimeTargets" })
            if (lib.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        return false;
    }

    static (string Id, string Version) Split(string key)
    {
        // "Some.Package/1.2.3" gives ("Some.Package", "1.2.3"); a key without a slash would throw.
        int slash = key.IndexOf('/');
        return (key[..slash], key[(slash + 1)..]);
    }

    /// <summary>Our own text for the package first (where it ships more than its metadata says), else its licence file, else the text of its licence expression.</summary>
    static string? PackageNotice(string id, string version, string folder, string noticesFolder)
    {
        string own = Path.Combine(noticesFolder, id + ".txt");
        if (File.Exists(own)) return File.ReadAllText(own);
        string? nuspec = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec == null) return null;
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions.
        var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string? body = null;
        if (licence?.Attribute("type")?.Value == "file" && File.Exists(Path.Combine(folder, licence.Value)))
            body = File.ReadAllText(Path.Combine(folder, licence.Value));
        else if (licence?.Attribute("type")?.Value == "expression")
        {
            // The whole expression is the file name: "MIT" reads licenses/MIT.txt, and a compound
            // such as "MIT OR Apache-2.0" needs a file of exactly that name.
            string template = Path.Combine(noticesFolder, "licenses", licence.Value.Trim() + ".txt");
            if (File.Exists(template)) body = $"{licence.Value.Trim()} licence\n\n{File.ReadAllText(template)}";
        }
        // A package that gives only a licence URL ends here, and needs a text of its own in the
        // notices folder.
        if (body == null) return null;
        var head = new StringBuilder();
        if (Field("projectUrl") is { Length: > 0 } url) head.Append(url).Append('\n');
        if (Field("copyright") is { Length: > 0 } copyright) head.Append(copyright.StartsWith("Copyright", StringComparison.OrdinalIgnoreCase) || copyright.StartsWith('©') ? copyright : "Copyright " + copyright).Append('\n');
        else if (Field("authors") is { Length: > 0 } authors) head.Append("By ").Append(authors).Append('\n');
        return head.Append('\n').Append(body).ToString();
    }

    static string? FontLicence(string font)
    {
        string folder = Path.GetDirectoryName(font)!;
        // Looks only in the font's own folder. Font files are excluded because their own names
        // might contain "OFL". A file whose name starts with the font's wins: for Foo.ttf,
        // Foo-LICENSE.txt comes before OFL.txt; ties go by ordinal path, so the choice is
        // repeatable.
        var candidates = Directory.EnumerateFiles(folder)
            .Where(f => Path.GetFileName(f).ToUpperInvariant() is var n && (n.Contains("OFL") || n.Contains("LICENSE") || n.Contains("LICENCE"))
                        && !FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileNameWithoutExtension(f).StartsWith(Path.GetFileNameWithoutExtension(font), StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        return candidates.Count > 0 ? File.ReadAllText(candidates[0]) : null;
    }
}
