using Vostrel.Game;
using Vostrel.Platform.Audio;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Game.Presentation;
using Vostrel.Game.Presentation;

// Writes the generated pictures (PNG) or sounds (WAV) into a folder, for looking and listening:
//   dotnet run --project tools/Vostrel.Dump -- art DIR
//   dotnet run --project tools/Vostrel.Dump -- sounds DIR
// or moments of play whose sounds pile up, through the game's own mixer and limiter (WAV, and a table of peaks
// and loudness, mix.txt):
//   dotnet run --project tools/Vostrel.Dump -- mix DIR
// or the app's icon for the release archives (PNG at each size, .ico, .icns):
//   dotnet run --project tools/Vostrel.Dump -- icons DIR
// or the licence texts of what a published program ships (see Notices):
//   dotnet run --project tools/Vostrel.Dump -- notices PRODUCT ASSETS_JSON RID PUBLISHED_DIR NOTICES_DIR OUT [SOURCE_DIR...]
if (args.Length >= 7 && args[0] == "notices")
    return Notices.Write(args[1], args[2], args[3], args[4], args[5], args[7..], args[6]);
if (args.Length != 2 || args[0] is not ("art" or "sounds" or "mix" or "icons"))
{
    Console.Error.WriteLine("usage: Vostrel.Dump art|sounds|mix|icons DIR, or notices PRODUCT ASSETS_JSON RID PUBLISHED_DIR NOTICES_DIR OUT [SOURCE_DIR...]");
    return 2;
}
string folder = args[1];
Directory.CreateDirectory(folder);
if (args[0] == "art")
{
    foreach (var entry in ArtCatalogue.All)
        PngWriter.Write(entry.Draw(), Path.Combine(folder, entry.Name + ".png"));
    foreach (string text in new[] { "SETTINGS", "PAUSED", "RATE US", "TIP" })
        PngWriter.Write(Art.Caption(text, 70, Color32.White), Path.Combine(folder, "Caption_" + text.Replace(' ', '_') + ".png"));
}
else if (args[0] == "icons")
{
    var icon = new Dictionary<int, Image>();
    Image At(int size) => icon.TryGetValue(size, out var i) ? i : icon[size] = Art.AppIcon(size);
    foreach (int size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        PngWriter.Write(At(size), Path.Combine(folder, $"icon-{size}.png"));
    IconFiles.WriteIco(Path.Combine(folder, "icon.ico"), [At(16), At(24), At(32), At(48), At(64), At(128), At(256)]);
    // the chunk types of the PNG sizes, the "@2x" ones (ic11–ic14: 16, 32, 128 and 256 points) for Retina screens
    IconFiles.WriteIcns(Path.Combine(folder, "icon.icns"),
    [
        ("icp4", At(16)), ("icp5", At(32)), ("icp6", At(64)), ("ic07", At(128)), ("ic08", At(256)), ("ic09", At(512)),
        ("ic10", At(1024)), ("ic11", At(32)), ("ic12", At(64)), ("ic13", At(256)), ("ic14", At(512)),
    ]);
}
else if (args[0] == "mix")
{
    int rate = SoundSynth.SampleRate;
    var table = new List<string> { $"{"scenario",-30} {"summed peak",12} {"played peak",12} {"loudness",10}" };
    foreach (var scenario in MixScenarios.All)
    {
        var summed = MixScenarios.Render(scenario, ceiling: float.MaxValue);
        var played = MixScenarios.Render(scenario);
        using (var file = File.Create(Path.Combine(folder, scenario.Name + ".wav")))
            WavWriter.Write(new AudioClip(scenario.Name, rate, played), file);
        table.Add($"{scenario.Name,-30} {Db(Synth.Peak(summed)),8:F1} dBFS {Db(Synth.Peak(played)),8:F1} dBFS {Synth.MomentaryLoudness(played, rate),6:F1} LUFS");
    }
    File.WriteAllLines(Path.Combine(folder, "mix.txt"), table);
    Console.Write(string.Join(Environment.NewLine, table) + Environment.NewLine);
}
else
{
    foreach (var (name, clip) in SoundSynth.CreateAll())
    {
        using var file = File.Create(Path.Combine(folder, name + ".wav"));
        WavWriter.Write(clip, file);
    }
}
Console.WriteLine($"written to {Path.GetFullPath(folder)}");
return 0;

static double Db(float peak) => 20 * Math.Log10(Math.Max(peak, 1e-9f));
