namespace Vostrel.Platform.Audio;

/// <summary>
/// Clips are kept for playback as 16-bit samples: half the memory of floats, and a step (1/32767, −90 dB)
/// far below anything the game's sounds carry.
/// </summary>
public static class Pcm16
{
    /// <summary>What one step of a 16-bit sample is worth as a float sample.</summary>
    public const float Step = 1f / 32767;

    /// <summary>A float sample as 16 bits: clamped to [-1, 1], NaN silent.</summary>
    public static short Of(float sample) => float.IsNaN(sample) ? (short)0 : (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767);

    public static short[] From(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Of(samples[i]);
        return pcm;
    }

    public static float[] ToFloat(ReadOnlySpan<short> pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = pcm[i] * Step;
        return samples;
    }
}
