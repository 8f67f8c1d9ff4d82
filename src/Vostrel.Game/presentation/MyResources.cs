/*
 * Fills its public sprite fields from GameArt once, on creation, and registers itself in the
 * current GameSession, through which other code reaches it.
 */
using Vostrel.Platform;
using Vostrel.Game.Items;
using Vostrel.Game.Core;

namespace Vostrel.Game.Presentation;

/// <summary>The shared pictures of the game scene: jewels, cells, covers and end banners.</summary>
public class MyResources : Component
{
    /// <summary>
    /// Stored in the session rather than in a static field, so the result follows
    /// GameSession.Current and can be null.
    /// </summary>
    public static MyResources? instance { get => GameSession.Current.resources; set => GameSession.Current.resources = value; }

    public Sprite spriteCellFrontSlive = null!;
    public Sprite spriteCellBomb = null!;
    public Sprite spriteNet = null!;
    public Sprite spriteCellTime = null!;
    /// <summary>
    /// The array length sets how many jewels OnCreate requests: six slots mean GameArt.Jewel(0) to
    /// GameArt.Jewel(5).
    /// </summary>
    public Sprite[] spriteCellFront = new Sprite[6];
    public Sprite[] endsName = new Sprite[3];
    public Sprite spriteBomb = null!;
    public Sprite spriteRocket = null!;
    public Sprite spriteRocketFly = null!;
    public Sprite spriteTimeAdd = null!;
    public Sprite spriteExplosive = null!;

    protected override void OnCreate()
    {
        // When the claim fails, the sprites stay null and both arrays keep empty slots.
        if (!Claim(ref GameSession.Current.resources, this)) return;
        spriteCellFrontSlive = GameArt.CellSilver;
        spriteCellBomb = GameArt.CoverBomb;
        spriteNet = GameArt.Net;
        spriteCellTime = GameArt.CoverTime;
        for (int k = 0; k < spriteCellFront.Length; k++) spriteCellFront[k] = GameArt.Jewel(k);
        for (int k = 0; k < endsName.Length; k++) endsName[k] = GameArt.EndBanner(k);
        spriteBomb = GameArt.BombItem;
        spriteRocket = GameArt.RocketItem;
        spriteRocketFly = GameArt.RocketFly;
        spriteTimeAdd = GameArt.TimeBonusItem;
        spriteExplosive = GameArt.Blast;
    }

    /// <summary>
    /// Must name the same session slot that OnCreate claims.
    /// </summary>
    protected override void OnDestroy() => Release(ref GameSession.Current.resources, this);
}
