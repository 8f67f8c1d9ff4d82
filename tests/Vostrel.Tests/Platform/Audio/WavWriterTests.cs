/*
 * Reads back what WavWriter produced, field by field in file order, to fix the header and the
 * sample conversion. A second test checks that the stream still belongs to the caller after
 * writing.
 */
using Vostrel.Platform.Audio;

namespace Vostrel.Tests.Platform.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_16_bit_mono_pcm_with_a_correct_header()
    {
        var clip = new AudioClip("t", 22050, new[] { 0f, 0.5f, -1f, 2f, float.NaN, -0.25f });
        var stream = new MemoryStream();
        WavWriter.Write(clip, stream);
        var r = new BinaryReader(new MemoryStream(stream.ToArray()));

        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        // The size counts what follows this field: 36 bytes of header and six samples of 2 bytes.
        Assert.Equal(36 + 12, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());      // PCM
        Assert.Equal(1, r.ReadInt16());      // mono
        Assert.Equal(22050, r.ReadInt32());
        Assert.Equal(44100, r.ReadInt32());  // bytes per second
        Assert.Equal(2, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(12, r.ReadInt32());
        // out-of-range samples are clamped, a NaN is written as silence
        short[] expected = { 0, 16384, -32767, 32767, 0, -8192 };
        // Full scale is 32767 on both sides: 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767, not -32768.
        foreach (short e in expected) Assert.Equal(e, r.ReadInt16());
        // Nothing may follow the last sample.
        Assert.Equal(stream.Length, r.BaseStream.Position);
    }

    [Fact]
    public void Leaves_the_stream_open()
    {
        var stream = new MemoryStream();
        WavWriter.Write(new AudioClip("t", 44100, new float[3]), stream);
        // A closed MemoryStream reports false here.
        Assert.True(stream.CanWrite);
    }
}
