/*
 * Turns linear progress into eased progress as a pure function of curve and t, with input beyond
 * either end pinned to exactly 0 or 1 before a curve is chosen.
 */
namespace Vostrel.Platform;

/// <summary>Easing curves. Out-back and in-back use the standard overshoot 1.70158.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InBack,
    OutBack,
    OutBounce,
    InOutSine,
}

public static class Easing
{
    public const float Overshoot = 1.70158f;

    /// <summary>Maps progress 0…1 to eased progress (0 → 0, 1 → 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are exact whatever rounding the curve's formula does there.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            // Dips below 0 until t is about 0.63, lowest near -0.1 at t = 0.42, so callers must
            // accept values outside 0…1.
            case Ease.InBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    // InBack mirrored, 1 - InBack(1 - t), so it peaks near 1.1 at t = 0.58.
                    return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            default: return t;
        }
    }

    static float Bounce(float t)
    {
        // n equals d squared, which makes neighbouring parabolas meet at 1: at t = 2/d the second
        // gives 7.5625 * (0.5/2.75)^2 + 0.75 = 1. Changing one constant alone makes the curve
        // jump.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
