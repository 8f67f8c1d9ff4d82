namespace Vostrel.Platform.Audio;

/// <summary>
/// The game's own mix: every voice summed into one mono stream, the music ducked under big moments, and the
/// sum through a <see cref="Limiter"/>, so no combination of sounds clips at the output. Loops wrap inside the
/// mix, sample for sample; pausing, resuming, stopping and volume changes ramp instead of cutting.
/// The frame loop calls the voice methods, the audio thread <see cref="Render"/>; a lock keeps them apart.
/// Nothing here allocates after construction.
/// </summary>
public sealed class Mixer
{
    /// <summary>Voices that can sound at once; a play past this takes the quietest one-shot's place.</summary>
    public const int MaxVoices = 48;

    /// <summary>How fast a music voice fades on pause, resume and stop, and an effect's.</summary>
    public const double MusicFadeSeconds = 0.06, EffectFadeSeconds = 0.004;

    sealed class Voice
    {
        public short[]? Samples;
        public int Position;
        public int Generation;
        public bool Active, Loop, Paused;
        public AudioChannel Channel;
        public float Gain, Target;
        /// <summary>Per-sample step of the gain towards its target.</summary>
        public float Step;
        /// <summary>What happens once the gain reaches 0 on its way down: pause or stop.</summary>
        public bool StopAtSilence, PauseAtSilence;
    }

    readonly object gate = new();
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Limiter limiter;
    readonly int rate;
    readonly float musicFade, effectFade, volumeRamp;
    // the music's duck: a gain that dips, holds and comes back
    float duck = 1, duckDepth = 1, duckAttack, duckRelease;
    int duckHold;

    public Mixer(int sampleRate, float ceiling = Limiter.DefaultCeiling)
    {
        rate = sampleRate;
        limiter = new Limiter(sampleRate, ceiling);
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        musicFade = StepFor(MusicFadeSeconds);
        effectFade = StepFor(EffectFadeSeconds);
        // a slider moved while a sound plays glides there in 10 ms instead of stepping (a click)
        volumeRamp = StepFor(0.01);
    }

    public int SampleRate => rate;

    /// <summary>The limiter's gain on the last sample rendered (1: untouched).</summary>
    public float LimiterGain => limiter.Gain;

    long rendered;

    /// <summary>Samples mixed so far.</summary>
    public long Rendered => Interlocked.Read(ref rendered);

    float StepFor(double seconds) => (float)(1.0 / Math.Max(1, seconds * rate));

    /// <summary>A voice's ticket: stale once the voice has ended and been reused.</summary>
    public readonly record struct Handle(int Index, int Generation)
    {
        public static readonly Handle None = new(-1, 0);
        public bool IsNone => Index < 0;
    }

    /// <summary>Starts <paramref name="samples"/> (mono 16-bit, at this mixer's rate) from the beginning.</summary>
    public Handle Play(short[] samples, float volume, AudioChannel channel, bool loop)
    {
        lock (gate)
        {
            int slot = FreeSlot();
            var v = voices[slot];
            v.Generation++;
            v.Samples = samples;
            v.Position = 0;
            v.Active = true;
            v.Loop = loop;
            v.Paused = false;
            v.Channel = channel;
            v.StopAtSilence = v.PauseAtSilence = false;
            v.Target = Math.Clamp(volume, 0f, 1f);
            // an effect starts at its level (its clip fades in itself); music comes in softly
            v.Gain = channel == AudioChannel.Music ? 0 : v.Target;
            v.Step = musicFade;
            return new Handle(slot, v.Generation);
        }
    }

    int FreeSlot()
    {
        int quietest = -1;
        float least = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active) return i;
            if (!v.Loop && v.Target < least)
            {
                least = v.Target;
                quietest = i;
            }
        }
        return quietest >= 0 ? quietest : 0;
    }

    Voice? Find(Handle h)
    {
        if (h.Index < 0 || h.Index >= voices.Length) return null;
        var v = voices[h.Index];
        return v.Active && v.Generation == h.Generation ? v : null;
    }

    float FadeOf(Voice v) => v.Channel == AudioChannel.Music ? musicFade : effectFade;

    public void SetVolume(Handle h, float volume)
    {
        lock (gate)
        {
            if (Find(h) is not { } v || v.StopAtSilence || v.PauseAtSilence) return;
            v.Target = Math.Clamp(volume, 0f, 1f);
            v.Step = volumeRamp;
        }
    }

    /// <summary>Fades the voice out and holds its place.</summary>
    public void Pause(Handle h)
    {
        lock (gate)
        {
            if (Find(h) is not { Paused: false } v) return;
            v.PauseAtSilence = true;
            v.StopAtSilence = false;
            v.Step = FadeOf(v);
        }
    }

    /// <summary>Carries on where the voice paused, fading in to <paramref name="volume"/>.</summary>
    public void Resume(Handle h, float volume)
    {
        lock (gate)
        {
            if (Find(h) is not { } v) return;
            v.Paused = false;
            v.PauseAtSilence = v.StopAtSilence = false;
            v.Target = Math.Clamp(volume, 0f, 1f);
            v.Step = FadeOf(v);
        }
    }

    /// <summary>Fades the voice out and ends it.</summary>
    public void Stop(Handle h)
    {
        lock (gate)
        {
            if (Find(h) is not { } v) return;
            if (v.Paused)
            {
                v.Active = false;
                v.Samples = null;
                return;
            }
            v.StopAtSilence = true;
            v.PauseAtSilence = false;
            v.Step = FadeOf(v);
        }
    }

    /// <summary>Whether the voice is still sounding or holding its place while paused.</summary>
    public bool IsActive(Handle h)
    {
        lock (gate) return Find(h) != null;
    }

    /// <summary>
    /// Dips the music to <paramref name="depth"/> (a gain, 0…1) within 30 ms, holds it for
    /// <paramref name="holdSeconds"/>, and brings it back over <paramref name="releaseSeconds"/>.
    /// A second duck while one runs keeps the deeper and the longer of the two.
    /// </summary>
    public void Duck(float depth, double holdSeconds, double releaseSeconds = 0.45)
    {
        lock (gate)
        {
            depth = Math.Clamp(depth, 0f, 1f);
            int hold = (int)(holdSeconds * rate);
            if (duckHold > 0) depth = Math.Min(depth, duckDepth);
            duckDepth = depth;
            duckHold = Math.Max(hold, duckHold);
            duckAttack = StepFor(0.03) * (1 - depth);
            duckRelease = StepFor(releaseSeconds) * (1 - depth);
        }
    }

    /// <summary>Fills <paramref name="output"/> (mono) with the next samples of the mix, limited.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            // in blocks, so the music's duck curve has a fixed buffer of its own
            for (int at = 0; at < output.Length; at += Block)
            {
                var block = output.Slice(at, Math.Min(Block, output.Length - at));
                var curve = duckCurve.AsSpan(0, block.Length);
                for (int i = 0; i < curve.Length; i++) curve[i] = NextMusicDuck();
                for (int k = 0; k < voices.Length; k++)
                {
                    var v = voices[k];
                    if (v.Active && !v.Paused) AddVoice(v, block, curve);
                }
            }
        }
        limiter.Process(output);
        Interlocked.Add(ref rendered, output.Length);
    }

    const int Block = 256;
    readonly float[] duckCurve = new float[Block];

    float NextMusicDuck()
    {
        if (duckHold > 0)
        {
            duckHold--;
            duck = Math.Max(duckDepth, duck - duckAttack);
        }
        else if (duck < 1) duck = Math.Min(1, duck + duckRelease);
        return duck;
    }

    void AddVoice(Voice v, Span<float> output, ReadOnlySpan<float> curve)
    {
        var samples = v.Samples!;
        int length = samples.Length;
        if (length == 0)
        {
            v.Active = false;
            return;
        }
        bool music = v.Channel == AudioChannel.Music;
        for (int i = 0; i < output.Length; i++)
        {
            if (v.Gain != v.Target || v.StopAtSilence || v.PauseAtSilence)
            {
                float target = v.StopAtSilence || v.PauseAtSilence ? 0 : v.Target;
                v.Gain = v.Gain < target ? Math.Min(target, v.Gain + v.Step) : Math.Max(target, v.Gain - v.Step);
                if (v.Gain <= 0 && (v.StopAtSilence || v.PauseAtSilence))
                {
                    if (v.StopAtSilence)
                    {
                        v.Active = false;
                        v.Samples = null;
                    }
                    else
                    {
                        v.Paused = true;
                        v.PauseAtSilence = false;
                    }
                    return;
                }
            }
            float s = samples[v.Position] * (Pcm16.Step * v.Gain);
            output[i] += music ? s * curve[i] : s;
            if (++v.Position == length)
            {
                if (v.Loop) v.Position = 0;
                else
                {
                    v.Active = false;
                    v.Samples = null;
                    return;
                }
            }
        }
    }
}
