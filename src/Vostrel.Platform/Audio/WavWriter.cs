using System.Text;

namespace Vostrel.Platform.Audio;

/// <summary>Writes clips as 16-bit PCM mono WAV, for listening to synthesised sounds outside the game.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, Stream stream)
    {
        var samples = clip.Pcm;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);               // format chunk size
        w.Write((short)1);         // PCM
        w.Write((short)1);         // mono
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2); // bytes per second
        w.Write((short)2);         // bytes per frame
        w.Write((short)16);        // bits per sample
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples) w.Write(s);
    }
}
