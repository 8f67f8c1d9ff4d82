using System.Numerics;

namespace Vostrel.Platform;

/// <summary>The window or host's drawable size in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    /// <summary>Pixels per logical point (HiDPI).</summary>
    public static float Scale { get; internal set; } = 1f;
    public static bool FullScreen { get; set; }

    /// <summary>A host reports its drawable size (pixels) and HiDPI scale.</summary>
    public static void SetSize(int width, int height, float scale = 1f)
    {
        Width = width;
        Height = height;
        Scale = scale;
    }
}

/// <summary>An orthographic camera looking down the z axis at its object's x and y.</summary>
public sealed class Camera : Component
{
    /// <summary>The scene's main camera.</summary>
    public static Camera? Main { get; private set; }

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.FromBytes(14, 20, 48);

    public float Aspect => Screen.Height == 0 ? 1 : Screen.Width / (float)Screen.Height;

    protected internal override void OnCreate()
    {
        if (!Alive(Main)) Main = this;
    }

    protected internal override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Screen.Height == 0 ? 0 : OrthographicSize * 2f / Screen.Height;

    /// <summary>Screen pixels (origin top-left) to world; z is the given depth.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float z = 0)
    {
        var c = Transform.Position;
        var u = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - Screen.Width / 2f) * u, c.Y - (screen.Y - Screen.Height / 2f) * u, z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        var u = UnitsPerPixel;
        if (u == 0) return Vector2.Zero;
        return new Vector2(Screen.Width / 2f + (world.X - c.X) / u, Screen.Height / 2f - (world.Y - c.Y) / u);
    }

    internal static void Reset() => Main = null;
}
