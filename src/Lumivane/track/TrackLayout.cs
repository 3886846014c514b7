using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// A whole level as the track builder lays it: what it is called and by whom, its tier (the world and the music),
/// its length to the finish line, the glow colour of its road, the number its scenery is seeded from, and its pieces
/// in the order they are laid. The road, curbs, stripes, finish gate and scenery follow from these.
/// </summary>
public sealed record TrackLayout(string Name, string Author, int Tier, float Length, Color Color, int Scenery,
    IReadOnlyList<TrackPiece> Pieces)
{
    public bool Equals(TrackLayout? other) => other is not null && Name == other.Name && Author == other.Author
        && Tier == other.Tier && Length.Equals(other.Length) && Color.r.Equals(other.Color.r) && Color.g.Equals(other.Color.g)
        && Color.b.Equals(other.Color.b) && Color.a.Equals(other.Color.a) && Scenery == other.Scenery
        && Pieces.SequenceEqual(other.Pieces);

    public override int GetHashCode() => HashCode.Combine(Name, Tier, Length, Pieces.Count);
}
