using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>Sizes the orthographic view to the screen's shape so board and tray always fit.</summary>
public class CCamera : Component
{
    // Authored values, in virtual pixels (200 per world unit for half-extents, 100 per unit for sizes).
    // The board is 6.72 units wide: a fixed visible width of 7.2 units keeps a margin on every tall
    // screen, and a minimum height of 11 units keeps board, scores and tray on wide ones.
    public bool landscape;
    public float minWidth = 720f;
    public float minHeight = 1100f;
    public float maxWidth = 720f;
    public float maxHeight = 1600f;

    public bool matchWidth;
    public float minAspect, maxAspect;
    public int screenWidth, screenHeight;
    public float aspect;
    public float width, height;
    public float virtualWidth, virtualHeight;
    public Camera cam = null!;
    /// <summary>The lowest world height that must stay in view above the banner's strip; NaN: nothing to keep.</summary>
    public float lowestY = float.NaN;
    /// <summary>Canvas units at the bottom of the window a banner takes (0 when none shows).</summary>
    public static float bannerReserve;
    /// <summary>Canvas units at the bottom of the window the replay viewer's bar takes (0 when none shows); the banner hides under it.</summary>
    public static float viewerReserve;
    static float Reserve => Math.Max(bannerReserve, viewerReserve);
    static CCamera() => Statics.OnReset(() => bannerReserve = viewerReserve = 0f);
    float appliedReserve;
    /// <summary>
    /// A wide window's view, when the scene has one: its middle and the half extents it must hold. The tall
    /// view keeps the camera where the scene put it.
    /// </summary>
    public Vector3 widePosition;
    public float wideHalfWidth, wideHalfHeight, wideLowestY = float.NaN;
    Vector3 tallPosition;
    bool tallPositionKept;
    /// <summary>The wide view is in use (see <see cref="GameLayout"/>).</summary>
    public bool wide;
    /// <summary>Run after every fit.</summary>
    public event Action? onScreenSizeChanged;

    protected override void OnCreate()
    {
        cam = Object.GetComponent<Camera>() ?? Object.AddComponent<Camera>();
    }

    protected override void OnFirstFrame()
    {
        matchWidth = minWidth == maxWidth;
        if (landscape)
        {
            minAspect = minWidth / Math.Min(minHeight, maxHeight);
            maxAspect = maxWidth / Math.Max(minHeight, maxHeight);
        }
        else
        {
            minAspect = minHeight / Math.Max(minWidth, maxWidth);
            maxAspect = maxHeight / Math.Min(minWidth, maxWidth);
        }
        UpdateCamera();
    }

    protected override void OnFrame()
    {
        if (Screen.Width != screenWidth || Screen.Height != screenHeight || Reserve != appliedReserve) UpdateCamera();
    }

    public void UpdateCamera()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        if (screenWidth <= 0 || screenHeight <= 0) return;
        if (!tallPositionKept)
        {
            tallPosition = Transform.Position;
            tallPositionKept = true;
        }
        wide = wideHalfWidth > 0 && GameLayout.WantsWide(screenWidth, screenHeight, wide);
        if (wide)
        {
            Transform.Position = widePosition;
            cam.OrthographicSize = Math.Max(wideHalfHeight, wideHalfWidth * screenHeight / screenWidth);
            KeepClearOfBanner(wideLowestY);
            virtualHeight = cam.OrthographicSize * 200f;
            virtualWidth = virtualHeight * screenWidth / screenHeight;
            onScreenSizeChanged?.Invoke();
            return;
        }
        Transform.Position = tallPosition;
        aspect = landscape ? screenWidth / (float)screenHeight : screenHeight / (float)screenWidth;
        if (landscape) SetupLandscape();
        else SetupPortrait();
        KeepClearOfBanner(lowestY);
        virtualHeight = cam.OrthographicSize * 200f;
        virtualWidth = landscape ? virtualHeight * aspect : virtualHeight / aspect;
        onScreenSizeChanged?.Invoke();
    }

    void SetupPortrait()
    {
        var a = Clamp(aspect, minAspect, maxAspect);
        if (matchWidth)
        {
            width = minWidth / 200f;
            height = a * width;
        }
        else
        {
            height = minHeight / 200f;
            width = height / a;
        }
        cam.OrthographicSize = aspect < maxAspect ? height : aspect * width;
    }

    void SetupLandscape()
    {
        var a = Clamp(aspect, minAspect, maxAspect);
        if (matchWidth)
        {
            width = minWidth / 200f;
            height = width / a;
        }
        else
        {
            height = minHeight / 200f;
            width = a * height;
        }
        cam.OrthographicSize = aspect < minAspect ? width / aspect : height;
    }

    // A banner takes a strip of the window's bottom: on shapes where the tray would reach into it the view
    // widens just enough that the tray ends above the strip.
    void KeepClearOfBanner(float lowestY)
    {
        appliedReserve = Reserve;
        if (appliedReserve <= 0f || float.IsNaN(lowestY)) return;
        var share = 2f * appliedReserve * Canvas.ScaleFactor / screenHeight;
        if (share >= 0.5f) return;
        var need = (Transform.Position.Y - lowestY) / (1f - share);
        if (cam.OrthographicSize < need) cam.OrthographicSize = need;
    }

    // In landscape the authored bounds come out with minAspect above maxAspect; a plain clamp would
    // throw there, so the lower bound is tested first and wins.
    static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public float GetWidth() => width;
    public float GetHeight() => height;
}
