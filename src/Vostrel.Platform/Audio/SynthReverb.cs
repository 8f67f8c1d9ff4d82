namespace Vostrel.Platform.Audio;

/// <summary>
/// A small room: parallel damped comb filters into two all-pass diffusers. Short and soft, meant to
/// put a little air around dry synthesised sounds rather than to model a hall.
/// </summary>
public sealed class Reverb : SampleEffect
{
    // Mutually prime lengths at 44.1 kHz so the combs' echoes do not pile up on each other.
    static readonly int[] combLengths = { 1116, 1188, 1277, 1356, 1422, 1557 };
    static readonly int[] allPassLengths = { 556, 341 };

    readonly float[][] combs;
    readonly float[] combStore;
    readonly int[] combPos;
    readonly float[][] allPasses;
    readonly int[] allPassPos;
    readonly float feedback;
    readonly float damp;

    /// <param name="sampleRate">Samples per second of the signal it will process.</param>
    /// <param name="size">0 … 1: from a small room (about 0.4 s of tail) to a large one (several seconds).</param>
    /// <param name="damping">0 … 1: how quickly the highs die away in the tail.</param>
    public Reverb(int sampleRate, float size = 0.5f, float damping = 0.5f)
    {
        double scale = sampleRate / 44100.0;
        combs = combLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        combStore = new float[combs.Length];
        combPos = new int[combs.Length];
        allPasses = allPassLengths.Select(n => new float[Math.Max(1, (int)(n * scale))]).ToArray();
        allPassPos = new int[allPasses.Length];
        feedback = 0.7f + 0.28f * Math.Clamp(size, 0, 1);
        damp = 0.05f + 0.6f * Math.Clamp(damping, 0, 1);
    }

    public override float Process(float input)
    {
        float x = input * 0.2f;
        float sum = 0;
        for (int c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            int p = combPos[c];
            float y = line[p];
            combStore[c] = Flush(y + damp * (combStore[c] - y));
            line[p] = x + feedback * combStore[c];
            combPos[c] = p + 1 == line.Length ? 0 : p + 1;
            sum += y;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            var line = allPasses[a];
            int p = allPassPos[a];
            float b = line[p];
            line[p] = Flush(sum + 0.5f * b);
            sum = b - sum;
            allPassPos[a] = p + 1 == line.Length ? 0 : p + 1;
        }
        return sum;
    }

    public override void Process(ReadOnlySpan<float> input, Span<float> wet)
    {
        // The combs run side by side, so each can take the whole block in one tight loop; two at
        // a time, so one comb's feedback chain runs while the other's waits.
        wet.Clear();
        for (int c = 0; c + 1 < combs.Length; c += 2)
        {
            float[] l0 = combs[c], l1 = combs[c + 1];
            int p0 = combPos[c], p1 = combPos[c + 1];
            float s0 = combStore[c], s1 = combStore[c + 1];
            for (int i = 0; i < input.Length; i++)
            {
                float x = input[i] * 0.2f;
                float y0 = l0[p0], y1 = l1[p1];
                s0 = Flush(y0 + damp * (s0 - y0));
                s1 = Flush(y1 + damp * (s1 - y1));
                l0[p0] = x + feedback * s0;
                l1[p1] = x + feedback * s1;
                if (++p0 == l0.Length) p0 = 0;
                if (++p1 == l1.Length) p1 = 0;
                wet[i] += y0 + y1;
            }
            combPos[c] = p0;
            combPos[c + 1] = p1;
            combStore[c] = s0;
            combStore[c + 1] = s1;
        }
        for (int a = 0; a < allPasses.Length; a++)
        {
            var line = allPasses[a];
            int p = allPassPos[a];
            for (int i = 0; i < wet.Length; i++)
            {
                float b = line[p];
                line[p] = Flush(wet[i] + 0.5f * b);
                wet[i] = b - wet[i];
                if (++p == line.Length) p = 0;
            }
            allPassPos[a] = p;
        }
    }

    public override int Memory => (int)(LoopsToSilence(feedback) * combs.Max(c => c.Length)) + allPasses.Sum(a => a.Length);

    public override void Reset()
    {
        foreach (var line in combs) Array.Clear(line);
        foreach (var line in allPasses) Array.Clear(line);
        Array.Clear(combStore);
        Array.Clear(combPos);
        Array.Clear(allPassPos);
    }
}
