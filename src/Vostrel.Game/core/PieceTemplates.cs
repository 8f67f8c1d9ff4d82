using System.Numerics;
using Vostrel.Platform;
using Vostrel.Game.Presentation;

namespace Vostrel.Game.Core;

/// <summary>
/// The piece templates, built from the rules' catalogue (<see cref="PieceCatalogue"/>): each kind's cells on the
/// 0.85 grid around the template's root, anchor first. They are the controller's <c>objectPrefabs</c>.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Pieces are picked on layer 8.</summary>
    public const int LAYER = 8;
    // The pick box: the shape plus a thin margin, and never smaller than this on a side, in the piece's own
    // units. At tray scale 0.4 the slots are 5.5 such units apart, so neighbours' boxes never meet; kept tight
    // on wide pieces because the ray from high above passes the settings button on its way to the right end
    // of the tray.
    const float ColliderMargin = 0.3f;
    const float ColliderMinSide = 2.4f;

    /// <summary>The cells of every kind, indexed by kind id.</summary>
    public static Vector2[][] Load()
    {
        var kinds = PieceCatalogue.Kinds;
        var shapes = new Vector2[kinds.Count][];
        for (int k = 0; k < shapes.Length; k++)
        {
            var positions = kinds[k].Positions;
            shapes[k] = new Vector2[positions.Count];
            for (int c = 0; c < positions.Count; c++) shapes[k][c] = new Vector2(positions[c].x, positions[c].y);
        }
        return shapes;
    }

    /// <summary>One template per kind, in kind order.</summary>
    public static Template[] Templates()
    {
        var shapes = Load();
        var templates = new Template[shapes.Length];
        for (int k = 0; k < shapes.Length; k++) templates[k] = PieceTemplate(k, shapes[k]);
        return templates;
    }

    /// <summary>
    /// A root with the <see cref="Block"/>, a collider over the shape and one sprite per cell. The root is authored at
    /// the tray's height, where the piece reads its tray row from.
    /// </summary>
    static Template PieceTemplate(int id, Vector2[] cells)
    {
        var name = "Block" + id;
        return new Template(name, () =>
        {
            var root = new SceneObject(name) { Layer = LAYER };
            root.Transform.LocalPosition = new Vector3(0, Manager.TRAY_Y, 0);
            var trans = new Transform[cells.Length];
            var min = cells[0];
            var max = cells[0];
            for (int c = 0; c < cells.Length; c++)
            {
                var cell = new SceneObject("Cell" + c, root.Transform);
                cell.Transform.LocalPosition = new Vector3(cells[c], 0);
                cell.AddComponent<SpriteRenderer>().Sprite = GameArt.Jewel(0);
                trans[c] = cell.Transform;
                min = Vector2.Min(min, cells[c]);
                max = Vector2.Max(max, cells[c]);
            }
            // the piece re-spaces its cells to the board's pitch as it is made; the box follows
            var pitch = Data.DISTANCE_BLOCK;
            var cellsAcross = (max - min) / Block.DISTANCE_BLOCK_ROOT + Vector2.One;
            var box = root.AddComponent<BoxCollider>();
            box.Size = Vector2.Max(cellsAcross * pitch + new Vector2(ColliderMargin), new Vector2(ColliderMinSide));
            box.Offset = (min + max) / 2 * (pitch / Block.DISTANCE_BLOCK_ROOT);
            root.Attach(new Block { trans = trans });
            return root;
        });
    }
}
