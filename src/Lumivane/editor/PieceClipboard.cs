using Lumivane.Gameplay;

namespace Lumivane.Editor;

/// <summary>
/// Pieces copied from a range of the road, kept relative to where the range starts, so a paste lays the same run
/// of pieces from wherever the cursor stands. A corridor's end moves with it.
/// </summary>
public sealed class PieceClipboard
{
    private TrackPiece[] _pieces = [];

    public bool IsEmpty => _pieces.Length == 0;
    public int Count => _pieces.Length;

    /// <summary>Keeps copies of <paramref name="pieces"/> as offsets from <paramref name="fromZ"/>.</summary>
    public void Copy(IEnumerable<TrackPiece> pieces, float fromZ) =>
        _pieces = pieces.Select(p => Shift(p, -fromZ)).OrderBy(p => p.Z).ToArray();

    /// <summary>The copied pieces laid from <paramref name="atZ"/>, in road order.</summary>
    public TrackPiece[] At(float atZ) => _pieces.Select(p => Shift(p, atZ)).ToArray();

    /// <summary>A piece moved along the road by <paramref name="dz"/> and across it by <paramref name="dx"/>, its numbers rounded as the editor writes them.</summary>
    public static TrackPiece Shift(in TrackPiece p, float dz, float dx = 0f)
    {
        var at = p.Position;
        var moved = p with { Position = new(EditValues.Round(at.X + dx), at.Y, EditValues.Round(at.Z + dz)) };
        return p.Kind == PieceKind.Corridor ? moved with { End = EditValues.Round(p.End + dz) } : moved;
    }
}
