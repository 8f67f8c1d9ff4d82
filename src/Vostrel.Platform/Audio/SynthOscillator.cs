using System.Runtime.CompilerServices;

namespace Vostrel.Platform.Audio;

/// <summary>Wave shapes of <see cref="Oscillator"/>.</summary>
public enum Waveform { Sine, Triangle, Square, Saw }

/// <summary>
/// A phase-accumulating oscillator. Square and saw carry polynomial band-limited steps at their
/// edges, so high notes do not fold back as harsh aliasing. Every shape starts at zero for phase 0
/// except the square, which starts high.
/// </summary>
public struct Oscillator
{
    const int TableSize = 4096;
    static readonly float[] sineTable = BuildSineTable();

    readonly double invRate;
    double phase;

    public Oscillator(Waveform waveform, int sampleRate, double phase = 0)
    {
        Waveform = waveform;
        invRate = 1.0 / sampleRate;
        this.phase = phase - Math.Floor(phase);
    }

    public Waveform Waveform { get; }

    /// <summary>Current phase in cycles, in [0, 1).</summary>
    public readonly double Phase => phase;

    /// <summary>Returns the current sample and advances one sample at <paramref name="frequency"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double frequency)
    {
        double p = phase;
        double dt = frequency * invRate;
        double q = p + dt;
        if (q >= 1)
        {
            q -= 1;
            if (q >= 1) q -= Math.Floor(q);
        }
        else if (q < 0) q -= Math.Floor(q);
        phase = q;
        // p is already in [0, 1): the shapes below skip the wrap that the public helpers do
        return Waveform switch
        {
            Waveform.Sine => SineAt(p),
            Waveform.Triangle => TriangleAt((float)p),
            Waveform.Square => SquareAt(p, dt),
            _ => SawAt(p, dt),
        };
    }

    /// <summary>Adds a run of samples at a steady <paramref name="frequency"/> × <paramref name="gain"/> into <paramref name="target"/>.</summary>
    public void Render(Span<float> target, double frequency, float gain = 1)
    {
        double start = phase;
        double dt = frequency * invRate;
        if (dt <= 0 || dt >= 1)
        {
            for (int i = 0; i < target.Length; i++) target[i] += gain * Next(frequency);
            return;
        }
        // Each sample's phase comes from its index rather than from the previous sample, so the
        // iterations do not wait on each other. The shape is chosen once, not per sample.
        switch (Waveform)
        {
            case Waveform.Sine:
                for (int i = 0; i < target.Length; i++)
                {
                    double x = start + i * dt;
                    target[i] += gain * SineAt(x - Math.Floor(x));
                }
                break;
            case Waveform.Saw:
                for (int i = 0; i < target.Length; i++)
                {
                    double x = start + i * dt;
                    target[i] += gain * SawAt(x - Math.Floor(x), dt);
                }
                break;
            case Waveform.Triangle:
                for (int i = 0; i < target.Length; i++)
                {
                    double x = start + i * dt;
                    target[i] += gain * TriangleAt((float)(x - Math.Floor(x)));
                }
                break;
            default:
                for (int i = 0; i < target.Length; i++)
                {
                    double x = start + i * dt;
                    target[i] += gain * SquareAt(x - Math.Floor(x), dt);
                }
                break;
        }
        double end = start + target.Length * dt;
        phase = end - Math.Floor(end);
    }

    /// <summary>Sine of a phase given in cycles (1 = one full turn), from a table with linear interpolation.</summary>
    public static float Sine(double cycles) => SineAt(cycles - Math.Floor(cycles));

    /// <summary>Triangle of a phase in cycles, rising through zero at phase 0.</summary>
    public static float Triangle(double cycles) => TriangleAt((float)(cycles - Math.Floor(cycles)));

    /// <summary>Band-limited square; <paramref name="dt"/> is the phase step per sample.</summary>
    public static float Square(double cycles, double dt) => SquareAt(cycles - Math.Floor(cycles), dt);

    /// <summary>Band-limited rising saw, shifted half a cycle so it crosses zero at phase 0.</summary>
    public static float Saw(double cycles, double dt) => SawAt(cycles - Math.Floor(cycles), dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SineAt(double p)
    {
        double x = p * TableSize;
        int i = double.ConvertToIntegerNative<int>(x);
        float f = (float)(x - i);
        var table = sineTable;
        float a = table[i];
        return a + (table[i + 1] - a) * f;
    }

    static float TriangleAt(float p)
    {
        if (p < 0.25f) return 4 * p;
        if (p < 0.75f) return 2 - 4 * p;
        return 4 * p - 4;
    }

    static float SquareAt(double p, double dt)
    {
        double half = p + 0.5;
        if (half >= 1) half -= 1;
        return (float)((p < 0.5 ? 1 : -1) + Blep(p, dt) - Blep(half, dt));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SawAt(double p, double dt)
    {
        double t = p + 0.5;
        if (t >= 1) t -= 1;
        return (float)(2 * t - 1 - Blep(t, dt));
    }

    // Polynomial correction that rounds off a unit step at phase 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }
}
