using Vostrel.Game.Core;
using Vostrel.Game.Presentation;
using Vostrel.Game.Screens;

namespace Vostrel.Tests.Game.Core;

/// <summary>What the scene draws, read back and compared with the game it shows.</summary>
static class BoardView
{
    /// <summary>
    /// Every cell is on and fully shown, with the net where the game has nothing and the jewel where it has one;
    /// the tray holds the game's pieces in their slots; the score shown is the game's.
    /// </summary>
    public static void AssertDrawsModel(GameModel game)
    {
        var board = Cells.instance!;
        var res = MyResources.instance!;
        var wrong = new List<string>();
        for (int i = 0; i < game.N; i++)
            for (int j = 0; j < game.N; j++)
            {
                var cell = board.cells[i, j];
                var status = game.StatusAt(i, j);
                var sprite = status == CellStatus.Empty ? res.spriteNet : res.spriteCellFront[game.JewelAt(i, j)];
                if (!cell.Object.ActiveInHierarchy) wrong.Add($"({i}, {j}) {status} is switched off");
                else if (cell.sprFront.Sprite != sprite) wrong.Add($"({i}, {j}) {status} shows the wrong picture");
                // an item's jewel sits a little faded under it
                else if (cell.sprFront.Color.A < (status is CellStatus.Empty or CellStatus.Filled ? 0.99f : 0.75f))
                    wrong.Add($"({i}, {j}) {status} is faded to {cell.sprFront.Color.A:0.00}");
            }
        Assert.True(wrong.Count == 0, $"{wrong.Count} cells drawn unlike the game: {string.Join("; ", wrong.Take(8))}");

        var tray = Manager.instance!.blocks.Where(b => b.Object.IsAlive).OrderBy(b => b.idPosInBot)
            .Select(b => (b.id, b.idPosInBot, b.idSprite));
        Assert.Equal(game.Tray.Select(p => (p.Kind, p.Slot, p.Jewel)).OrderBy(p => p.Slot), tray);
        Assert.Equal(game.Score, GamePlayUI.instance!.score);
    }
}
