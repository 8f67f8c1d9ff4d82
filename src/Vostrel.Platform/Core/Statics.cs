namespace Vostrel.Platform;

/// <summary>
/// The resets of a game's statics, each registered where its statics are declared. A static constructor is the
/// place: it runs before the first use, so statics that were never used have nothing to reset.
/// </summary>
public static class Statics
{
    static readonly List<Action> resets = new();

    public static void OnReset(Action reset) => resets.Add(reset);

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll()
    {
        // a reset may touch a type for the first time, which registers one more: it runs too
        for (int k = 0; k < resets.Count; k++) resets[k]();
    }
}

/// <summary>
/// Marks a static that may outlive a host: derived data that never changes once made (pictures, clips), kept for
/// the whole process because it is costly to make. Game state never carries it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessCacheAttribute : Attribute { }
