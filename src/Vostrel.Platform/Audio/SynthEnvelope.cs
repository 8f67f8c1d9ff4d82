namespace Vostrel.Platform.Audio;

/// <summary>Envelope shapes as functions of time in seconds. All start at exactly zero.</summary>
public static class Envelope
{
    /// <summary>0 → 1 with zero slope at both ends.</summary>
    public static float Smooth(double u)
    {
        if (u <= 0) return 0;
        if (u >= 1) return 1;
        return (float)(u * u * (3 - 2 * u));
    }

    /// <summary>A struck sound: smooth rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Hit(double t, double attack, double tau)
    {
        if (t <= 0) return 0;
        if (t < attack) return Smooth(t / attack);
        return (float)Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls to zero over <paramref name="release"/>, ending at <paramref name="length"/>.</summary>
    public static float Window(double t, double length, double attack, double release)
    {
        if (t <= 0 || t >= length) return 0;
        float a = attack > 0 ? Smooth(t / attack) : 1;
        float r = release > 0 ? Smooth((length - t) / release) : 1;
        return Math.Min(a, r);
    }

    /// <summary>Time for an exponential decay with time constant <paramref name="tau"/> to fall by <paramref name="decibels"/>.</summary>
    public static double DecayTime(double tau, double decibels = 80) => tau * decibels / 8.6859;
}

/// <summary>
/// Attack, decay, sustain, release. Decay approaches the sustain level exponentially (about 95 %
/// of the way after <see cref="Decay"/>); release falls to exactly zero after <see cref="Release"/>.
/// </summary>
public readonly struct Adsr
{
    public Adsr(double attack, double decay, double sustain, double release)
    {
        Attack = attack;
        Decay = decay;
        Sustain = sustain;
        Release = release;
    }

    public double Attack { get; }
    public double Decay { get; }
    public double Sustain { get; }
    public double Release { get; }

    /// <summary>Total sounding time of a note held for <paramref name="gate"/> seconds.</summary>
    public double Length(double gate) => gate + Release;

    /// <summary>Level at time <paramref name="t"/> of a note held for <paramref name="gate"/> seconds.</summary>
    public float At(double t, double gate)
    {
        if (t <= 0) return 0;
        if (t < gate) return Held(t);
        double u = Release > 0 ? (t - gate) / Release : 1;
        if (u >= 1) return 0;
        double v = 1 - u;
        return (float)(Held(gate) * v * v * v);
    }

    /// <summary>
    /// Writes the level of every sample of a note held for <paramref name="gate"/> seconds into
    /// <paramref name="levels"/> (as many samples as it holds). Same values as <see cref="At"/>,
    /// stepped by multiplication rather than an exp per sample.
    /// </summary>
    public void Fill(Span<float> levels, double gate, int sampleRate)
    {
        int a = (int)Math.Ceiling(Attack * sampleRate);
        int g = (int)Math.Ceiling(gate * sampleRate);
        double k = Decay > 0 ? Math.Exp(-3.0 / (Decay * sampleRate)) : 0;
        double inv = 1.0 / sampleRate;
        int i = 0;
        for (; i < levels.Length && i < g && i < a; i++) levels[i] = At(i * inv, gate);
        if (i < levels.Length && i < g)
        {
            // the decay part, from the first sample past the attack
            double d = Decay > 0 ? Math.Exp(-3 * (i * inv - Attack) / Decay) : 0;
            for (; i < levels.Length && i < g; i++)
            {
                levels[i] = (float)(Sustain + (1 - Sustain) * d);
                d *= k;
            }
        }
        if (Release <= 0)
        {
            levels[i..].Clear();
            return;
        }
        double held = Held(gate);
        for (; i < levels.Length; i++)
        {
            double u = (i * inv - gate) / Release;
            double v = u >= 1 ? 0 : 1 - Math.Max(0, u);
            levels[i] = (float)(held * v * v * v);
        }
    }

    float Held(double t)
    {
        if (t < Attack) return Envelope.Smooth(t / Attack);
        double d = Decay > 0 ? Math.Exp(-3 * (t - Attack) / Decay) : 0;
        return (float)(Sustain + (1 - Sustain) * d);
    }
}

/// <summary>Exponential decay stepped one sample at a time: a multiply instead of an exp per sample.</summary>
public struct ExpDecay
{
    readonly float factor;
    float level;

    public ExpDecay(double tau, int sampleRate, float start = 1)
    {
        factor = (float)Math.Exp(-1.0 / (tau * sampleRate));
        level = start;
    }

    /// <summary>Returns the current level and decays it by one sample.</summary>
    public float Next()
    {
        float l = level;
        level *= factor;
        return l;
    }
}
