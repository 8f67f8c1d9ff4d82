using Vostrel.Platform;

namespace Vostrel.Game.Persistence;

/// <summary>The jewel colours a player can choose; the numbers are stored.</summary>
public enum Palette
{
    Classic = 0,
    Calm = 1,
    /// <summary>Colours far apart in lightness as well as hue, and a mark on each jewel, so no colour must be told apart.</summary>
    HighContrast = 2,
}

/// <summary>
/// How the player likes the game to sound, look and play: the two volumes, the palette, reduced motion and whether
/// the keyboard's cursor goes round the board's edges. Kept in the
/// preferences file; the on/off switches of sound and music stay where they were and act as mute.
/// </summary>
public static class PlayerOptions
{
    public const string KEY_VOLUME_SOUND = "Vostrel_volume_sound";
    public const string KEY_VOLUME_MUSIC = "Vostrel_volume_music";
    public const string KEY_PALETTE = "Vostrel_palette";
    public const string KEY_REDUCE_MOTION = "Vostrel_reduce_motion";
    public const string KEY_CURSOR_WRAPS = "Vostrel_cursor_wraps";

    /// <summary>Effects and music, 0–100 %.</summary>
    public static int volumeSound, volumeMusic;
    public static Palette palette;
    /// <summary>Tones down shakes, the light sweep, pulsing captions and bursts; every rule and timing stays.</summary>
    public static bool reduceMotion;
    /// <summary>The keyboard's cursor goes on from one edge of the board to the far one; by default it stops there.</summary>
    public static bool cursorWraps;

    static PlayerOptions()
    {
        Reset();
        Statics.OnReset(Reset);
    }

    static void Reset()
    {
        volumeSound = volumeMusic = 100;
        palette = Palette.Classic;
        reduceMotion = false;
        cursorWraps = false;
        Apply();
    }

    /// <summary>Reads the stored choices; a hand-edited value out of range falls back to the default.</summary>
    public static void Load()
    {
        volumeSound = Percent(PreferencesStore.GetInt(KEY_VOLUME_SOUND, 100));
        volumeMusic = Percent(PreferencesStore.GetInt(KEY_VOLUME_MUSIC, 100));
        int p = PreferencesStore.GetInt(KEY_PALETTE, 0);
        palette = Enum.IsDefined((Palette)p) ? (Palette)p : Palette.Classic;
        reduceMotion = PreferencesStore.GetBool(KEY_REDUCE_MOTION, false);
        cursorWraps = PreferencesStore.GetBool(KEY_CURSOR_WRAPS, false);
        Apply();
    }

    static int Percent(int v) => v is >= 0 and <= 100 ? v : 100;

    static void Apply()
    {
        AudioMix.Effects = volumeSound / 100f;
        AudioMix.Music = volumeMusic / 100f;
    }

    /// <summary>While a slider moves: heard at once, stored when <paramref name="store"/> (the finger lifted).</summary>
    public static void SetVolumes(int sound, int music, bool store)
    {
        volumeSound = Math.Clamp(sound, 0, 100);
        volumeMusic = Math.Clamp(music, 0, 100);
        Apply();
        if (!store) return;
        PreferencesStore.SetInt(KEY_VOLUME_SOUND, volumeSound);
        PreferencesStore.SetInt(KEY_VOLUME_MUSIC, volumeMusic);
        PreferencesStore.Flush();
    }

    public static void SetPalette(Palette value)
    {
        if (!Enum.IsDefined(value) || value == palette) return;
        palette = value;
        PreferencesStore.SetInt(KEY_PALETTE, (int)value);
        PreferencesStore.Flush();
    }

    public static void SetReduceMotion(bool value)
    {
        if (value == reduceMotion) return;
        reduceMotion = value;
        PreferencesStore.SetBool(KEY_REDUCE_MOTION, value);
        PreferencesStore.Flush();
    }

    public static void SetCursorWraps(bool value)
    {
        if (value == cursorWraps) return;
        cursorWraps = value;
        PreferencesStore.SetBool(KEY_CURSOR_WRAPS, value);
        PreferencesStore.Flush();
    }
}
