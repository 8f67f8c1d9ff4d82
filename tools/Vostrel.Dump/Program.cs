using Vostrel.Game;
using Vostrel.Platform.Audio;
using Vostrel.Platform.Imaging;
using Vostrel.Tests.Game.Presentation;
using Vostrel.Game.Presentation;

// Writes the generated pictures (PNG) or sounds (WAV) into a folder, for looking and listening:
//   dotnet run --project tools/Vostrel.Dump -- art DIR
//   dotnet run --project tools/Vostrel.Dump -- sounds DIR
if (args.Length != 2 || args[0] is not ("art" or "sounds"))
{
    Console.Error.WriteLine("usage: Vostrel.Dump art|sounds DIR");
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
