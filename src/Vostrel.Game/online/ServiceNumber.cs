using System.Globalization;
using Vostrel.Platform;

namespace Vostrel.Game.Online;

/// <summary>
/// A number the service sends is outside input: one out of its range (or not a number at all, as a JSON
/// 1e39 read into a float becomes infinity) would make an advert endless or never come, so it falls back to
/// the game's own value and says so in the log.
/// </summary>
public static class ServiceNumber
{
    /// <summary><paramref name="value"/> when it is finite and within min … max; otherwise the fallback, logged.</summary>
    public static float InRange(string name, float value, float min, float max, float fallback)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Log.Warning($"The service sent {name} = {value.ToString(CultureInfo.InvariantCulture)}, outside "
            + $"{min.ToString(CultureInfo.InvariantCulture)} … {max.ToString(CultureInfo.InvariantCulture)}; "
            + $"the built-in {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        return fallback;
    }
}
