using System.Numerics;
using Vostrel.Platform;

namespace Vostrel.Game;

/// <summary>The points popup of a clear (one per jewel) and the praise picture of multi-line clears.</summary>
public class ScoreAndEffect : Component
{
    public Transform[] scores = Array.Empty<Transform>();
    public Sprite[] effects = Array.Empty<Sprite>();
    public SpriteRenderer sprEffect = null!;
    public WorldText[] txtScores = Array.Empty<WorldText>();
    public Transform effect = null!;
    public static ScoreAndEffect? instance;

    public void SetActive(int row, int typeBlockID, Vector3 po, int score) => throw new NotImplementedException();
    public float PosXLimit(int id, float PosX) => throw new NotImplementedException();

    /// <summary>Builds the popups in the world.</summary>
    public static ScoreAndEffect Create() => new SceneObject("ScoreAndEffect").AddComponent<ScoreAndEffect>(); // stand-in
}
