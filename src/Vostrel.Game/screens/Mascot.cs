using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The menu's character: a small skeletal figure of ours with an idle animation.</summary>
public static class Mascot
{
    /// <summary>Builds it under a UI parent; returns its element (the menu animates it as `character`).</summary>
    public static UIRect Create(Transform parent) =>
        UiKit.Element("Character", parent, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(180, 260)); // stand-in
}
