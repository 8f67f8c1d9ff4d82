using System.IO.Compression;
using System.Text;

namespace Vostrel.Tests.Support;

/// <summary>Games of the rules alone, and records packed as the service keeps them, for tests of kept and served games.</summary>
public static class PlayedGames
{
    /// <summary>Each drop the first piece that fits, at its first place.</summary>
    public static GameModel Played(TypeGame mode, long seed, int drops)
    {
        var model = GameModel.NewGame(mode, seed);
        int size = GameModel.BoardSize(mode), ms = 0;
        for (int d = 0; d < drops && !model.Ended; d++)
        {
            bool placed = false;
            foreach (var piece in model.Tray.ToArray())
            {
                for (int i = 0; i < size && !placed; i++)
                    for (int j = 0; j < size && !placed; j++)
                        if (model.Fits(piece.Kind, i, j)) placed = model.Place(piece.Slot, i, j, ms += 700).Ok;
                if (placed) break;
            }
            if (!placed) break;
        }
        return model;
    }

    public static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }
}
