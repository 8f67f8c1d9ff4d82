using Vostrel.Platform.Imaging;

namespace Vostrel.Game.Presentation;

public static partial class Art
{
    static readonly Color32 iconTile = Color32.FromRgb(0x3B5FD0);
    // a board a few moves from a clear: the game at a glance
    static readonly int[] iconBoard = [1, 0, 4, 3, 5, 0, 0, 2, 4];

    /// <summary>
    /// The app's icon, <paramref name="size"/> pixels square (16 to 1024): a blue tile with a small board of jewels, drawn
    /// as the menu's mode tiles are, at the size asked for rather than scaled.
    /// </summary>
    public static Image AppIcon(int size)
    {
        if (size is < 16 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 16 to 1024 pixels.");
        var image = Canvas(size, size, out var r);
        // small icons keep only what reads at their size: no shadow, a thinner lip
        bool small = size < 48;
        float pad = size * (small ? 0.02f : 0.07f), lip = size * (small ? 0.03f : 0.035f);
        float bw = size - 2 * pad, bh = bw - lip;
        var body = Shape.RoundRect(pad, pad, bw, bh, size * 0.2f);
        if (!small) SoftShadow(r, body, size * 0.03f, Dark(0.45f), 0, lip + size * 0.01f);
        DrawButtonBody(r, body, lip, iconTile, pad, pad + bh);
        MiniBoard(r, size * 0.5f, pad + bh * 0.5f, bh * (small ? 0.8f : 0.66f), 3, iconBoard);
        return image;
    }
}
