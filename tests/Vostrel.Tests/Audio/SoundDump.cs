using Vostrel.Game;
using Vostrel.Platform.Audio;

namespace Vostrel.Tests.Audio;

/// <summary>Writes every clip as a WAV file for listening, when VOSTREL_SOUND_DUMP names a folder.</summary>
public class SoundDump
{
    [Fact]
    public void Write_every_clip_when_asked()
    {
        string? folder = Environment.GetEnvironmentVariable("VOSTREL_SOUND_DUMP");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        foreach (var (name, clip) in SoundSynth.CreateAll())
        {
            using var file = File.Create(Path.Combine(folder, name + ".wav"));
            WavWriter.Write(clip, file);
        }
    }
}
