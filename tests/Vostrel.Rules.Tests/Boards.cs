namespace Vostrel.Rules.Tests;

/// <summary>Positions drawn as text: one line per row, top row first; '.' empty, '#' a jewel, 'B' bomb, 'R' rocket, 'T' time bonus.</summary>
static class Boards
{
    /// <summary>The drawn board with a tray of the given kinds (slot k for the k-th, in jewel k).</summary>
    public static Position Drawn(TypeGame mode, string board, params int[] tray) =>
        Position.Drawn(mode, board).Tray(tray.Select((kind, k) => (kind, k)).ToArray());

    /// <summary>A game of the mode from the drawn board and tray, seed fixed.</summary>
    public static GameModel Game(TypeGame mode, string board, params int[] tray) => Drawn(mode, board, tray).Play(7);

    /// <summary>What a game starts with when it must never bring a rocket.</summary>
    public static GameCarry NoRockets => new() { RatioShowRocket = int.MinValue / 2 };

    /// <summary>As <see cref="Game"/>, without rockets.</summary>
    public static GameModel Quiet(TypeGame mode, string board, params int[] tray) => Drawn(mode, board, tray).Play(7, NoRockets);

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
