using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vostrel.Rules;

/// <summary>One kind of piece: its cells as (row, column) offsets from the anchor cell, anchor first.</summary>
public sealed class PieceShape
{
    public PieceShape(int id, string name, (int row, int column)[] cells, (float x, float y)[] positions)
    {
        Id = id;
        Name = name;
        Cells = cells;
        Positions = positions;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>Offsets from the anchor; entry 0 is always (0, 0).</summary>
    public IReadOnlyList<(int row, int column)> Cells { get; }
    /// <summary>The authored positions on the <see cref="PieceCatalogue.PITCH"/> grid around the template's root.</summary>
    public IReadOnlyList<(float x, float y)> Positions { get; }
    public int Count => Cells.Count;
}

/// <summary>
/// The piece kinds, read from the embedded "pieces.json": each kind lists its cells on the 0.85 grid around the
/// template's root, anchor first. The game builds its piece templates from the same positions.
/// </summary>
public static class PieceCatalogue
{
    public const string ResourceName = "Vostrel.data.pieces.json";
    /// <summary>Distance between neighbouring cells of a template.</summary>
    public const float PITCH = 0.85f;

    internal sealed class CatalogFile
    {
        [JsonPropertyName("pitch")] public float pitch { get; init; }
        [JsonPropertyName("kinds")] public List<Kind> kinds { get; init; } = new();
    }

    internal sealed class Kind
    {
        [JsonPropertyName("id")] public int id { get; init; }
        [JsonPropertyName("name")] public string name { get; init; } = "";
        [JsonPropertyName("cells")] public float[][] cells { get; init; } = Array.Empty<float[]>();
    }

    static readonly Lazy<PieceShape[]> kinds = new(Load);

    /// <summary>Every kind, indexed by kind id (immutable, read once).</summary>
    public static IReadOnlyList<PieceShape> Kinds => kinds.Value;

    static PieceShape[] Load()
    {
        using var stream = typeof(PieceCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The piece catalogue \"{ResourceName}\" is not in the assembly.");
        var file = JsonSerializer.Deserialize(stream, CatalogueJson.Default.CatalogFile)
            ?? throw new InvalidDataException("The piece catalogue is empty.");
        if (file.pitch != PITCH)
            throw new InvalidDataException($"The piece catalogue is drawn at pitch {file.pitch}, pieces expect {PITCH}.");
        var shapes = new PieceShape[file.kinds.Count];
        for (int k = 0; k < shapes.Length; k++)
        {
            var kind = file.kinds[k];
            if (kind.id != k) throw new InvalidDataException($"Piece kind {kind.id} stands at place {k} of the catalogue.");
            if (kind.cells.Length == 0) throw new InvalidDataException($"Piece kind {k} has no cells.");
            var positions = new (float x, float y)[kind.cells.Length];
            var cells = new (int row, int column)[kind.cells.Length];
            for (int c = 0; c < kind.cells.Length; c++)
            {
                var xy = kind.cells[c];
                if (xy.Length != 2) throw new InvalidDataException($"Piece kind {k}, cell {c}: a position is two numbers.");
                positions[c] = (xy[0], xy[1]);
                // measured from the anchor in whole cells, halves to even, as a piece measures its own template
                cells[c] = ((int)MathF.Round((xy[1] - kind.cells[0][1]) / PITCH, MidpointRounding.ToEven),
                            (int)MathF.Round((xy[0] - kind.cells[0][0]) / PITCH, MidpointRounding.ToEven));
            }
            shapes[k] = new PieceShape(k, kind.name, cells, positions);
        }
        return shapes;
    }
}
