using System.Numerics;

namespace Vostrel.Platform;

/// <summary>
/// A horizontal slider over its element's rectangle, value 0…1. A touch that begins on it drags the value
/// along with the finger; <see cref="Changed"/> fires on every step (so the effect is heard at once) and
/// <see cref="Released"/> once the finger lifts (so the value is stored once).
/// </summary>
public sealed class UISlider : Component
{
    float value;

    public event Action<float>? Changed;
    public event Action<float>? Released;

    /// <summary>Steps the value snaps to (0: continuous).</summary>
    public int Steps { get; set; }

    /// <summary>The part of the rectangle the knob's centre travels, in canvas units from each end.</summary>
    public float Inset { get; set; }

    public float Value
    {
        get => value;
        set => this.value = Snap(value);
    }

    float Snap(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        return Steps > 0 ? MathF.Round(v * Steps) / Steps : v;
    }

    /// <summary>Sets the value as a player would, firing <see cref="Changed"/> when it moved.</summary>
    public void Drag(float v)
    {
        v = Snap(v);
        if (v == value) return;
        value = v;
        Changed?.Invoke(v);
    }

    public void Release() => Released?.Invoke(value);

    /// <summary>The value under a canvas point.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var r = Object.GetComponent<UIRect>();
        if (r == null || !Matrix3x2.Invert(r.ToCanvas(), out var inv)) return value;
        var local = Vector2.Transform(canvasPoint, inv);
        var half = r.EffectiveSize.X / 2 - Inset;
        return half <= 0 ? value : (local.X + half) / (2 * half);
    }
}
