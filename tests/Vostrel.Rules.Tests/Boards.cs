namespace Vostrel.Rules.Tests;

/// <summary>Positions drawn as text: one line per row, top row first; '.' empty, '#' a jewel, 'B' bomb, 'R' rocket, 'T' time bonus.</summary>
static class Boards
{
    /// <summary>A game of the mode with the drawn board and a tray of the given kinds (slot k for the k-th), seed fixed.</summary>
    public static GameModel Game(TypeGame mode, string board, params int[] tray)
    {
        var m = GameModel.NewGame(mode, 7);
        Draw(m, board);
        SetTray(m, tray);
        return m;
    }

    public static void SetTray(GameModel m, params int[] kinds)
    {
        m.ClearTray();
        for (int k = 0; k < kinds.Length; k++) m.AddToTray(kinds[k], k, k);
    }

    public static void Draw(GameModel m, string board)
    {
        var rows = board.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(m.N, rows.Length);
        for (int r = 0; r < m.N; r++)
        {
            var i = m.N - 1 - r;
            Assert.Equal(m.N, rows[r].Length);
            for (int j = 0; j < m.N; j++)
            {
                switch (rows[r][j])
                {
                    case '.': m.SetCell(i, j, CellStatus.Empty, 0); break;
                    case '#': m.SetCell(i, j, CellStatus.Filled, 1); break;
                    case 'B': m.SetCell(i, j, CellStatus.Bomb, 1); m.PutBomb(i, j, 10); break;
                    case 'R': m.SetCell(i, j, CellStatus.Filled, 1); m.PutRocket(i, j); break;
                    case 'T': m.SetCell(i, j, CellStatus.Filled, 1); m.PutBonus(i, j, 9); break;
                    default: throw new ArgumentException($"'{rows[r][j]}' is not a cell");
                }
            }
        }
    }

    /// <summary>The board drawn back as text, same letters (any item-free filled status as '#').</summary>
    public static string Show(GameModel m)
    {
        var lines = new List<string>();
        for (int i = m.N - 1; i >= 0; i--)
        {
            var line = new char[m.N];
            for (int j = 0; j < m.N; j++)
                line[j] = m.StatusAt(i, j) switch
                {
                    CellStatus.Empty => '.',
                    CellStatus.Bomb => 'B',
                    CellStatus.Rocket => 'R',
                    CellStatus.TimeBonus => 'T',
                    _ => '#',
                };
            lines.Add(new string(line));
        }
        return string.Join("\n", lines);
    }

    public static string Lines(params string[] rows) => string.Join("\n", rows);

    public const string Empty8 = "........\n........\n........\n........\n........\n........\n........\n........";
}
