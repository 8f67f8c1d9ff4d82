namespace Vostrel.Platform.Audio;

/// <summary>A sound made of mono float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Set by a host that uploads the clip to an audio device.</summary>
    public object? NativeHandle { get; set; }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}
