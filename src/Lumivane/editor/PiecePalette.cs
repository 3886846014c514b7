using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>
/// The kinds a level maker can place, in the palette's order (the level file's own, so key 1 is the spike), and the
/// piece each one places: every field at the file's default, and a starting value for the fields a file must give.
/// </summary>
public static class PiecePalette
{
    public static IReadOnlyList<PieceKind> Kinds { get; } = PieceFields.All.Select(s => s.Kind).ToArray();

    /// <summary>The kind a number key picks (1 to 9), or null.</summary>
    public static PieceKind? ForKey(int number) => number >= 1 && number <= 9 && number <= Kinds.Count ? Kinds[number - 1] : null;

    /// <summary>The word the file and the palette call a kind by.</summary>
    public static string Word(PieceKind kind) => PieceFields.For(kind).Word;

    /// <summary>A corridor placed fresh: as long as the first tier's generated ones.</summary>
    public const float NewCorridorLength = 110f;
    /// <summary>A platform placed fresh: a deck as wide as the road, one jump long.</summary>
    public const float NewDeckWidth = 4.4f, NewDeckHeight = 0.6f, NewDeckLength = 12f;

    /// <summary>A new piece of <paramref name="kind"/> at <paramref name="z"/> in the middle of the road.</summary>
    public static TrackPiece New(PieceKind kind, float z)
    {
        var piece = PieceFields.Empty(kind);
        foreach (var f in PieceFields.For(kind).Fields)
        {
            if (f.Type is FieldType.Text or FieldType.Name) continue;
            if (f.Default is { } d) piece = PieceFields.Set(piece, f.Key, d);
        }
        piece = PieceFields.Set(piece, "z", z);
        return kind switch
        {
            PieceKind.Platform or PieceKind.Curb => piece with { Size = new(NewDeckWidth, NewDeckHeight, NewDeckLength) },
            PieceKind.Corridor => piece with { End = EditValues.Round(z + NewCorridorLength) },
            PieceKind.Sign => piece with { Text = "" },
            _ => piece,
        };
    }
}
