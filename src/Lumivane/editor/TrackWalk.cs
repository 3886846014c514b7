using System.Globalization;
using Lumivane.Gameplay;

namespace Lumivane.Editor;

/// <summary>
/// The road the runner walks: chicanes take it out through four corners and back over 48 units, corridors turn it
/// into a ship section up to their end. Two of these may not share road: a corner inside a ship section, or a
/// chicane begun inside another, makes a track the runner cannot follow.
/// </summary>
public static class TrackWalk
{
    /// <summary>A stretch of road one chicane or corridor takes.</summary>
    public readonly record struct Stretch(int Index, PieceKind Kind, float From, float To)
    {
        public string Name => Kind == PieceKind.Chicane ? "chicane" : "corridor";
    }

    /// <summary>Where a piece takes the road to itself, or null for pieces that stand on it.</summary>
    public static Stretch? StretchOf(int index, in TrackPiece p) => p.Kind switch
    {
        PieceKind.Chicane => new Stretch(index, p.Kind, p.Z, p.Z + SimpleTrackBuilder.ChicaneAdvance),
        PieceKind.Corridor => new Stretch(index, p.Kind, p.Z, p.End),
        _ => null,
    };

    /// <summary>Every pair of stretches that overlap, each said as a sentence; empty when the walk is sound.</summary>
    public static List<string> Faults(IReadOnlyList<TrackPiece> pieces)
    {
        var stretches = new List<Stretch>();
        for (int i = 0; i < pieces.Count; i++)
            if (StretchOf(i, pieces[i]) is { } s) stretches.Add(s);
        stretches.Sort((a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Index.CompareTo(b.Index));

        var faults = new List<string>();
        for (int i = 0; i < stretches.Count; i++)
        {
            var a = stretches[i];
            for (int j = i + 1; j < stretches.Count && stretches[j].From < a.To; j++)
            {
                var b = stretches[j];
                faults.Add(string.Create(CultureInfo.InvariantCulture,
                    $"the {a.Name} at z {a.From:0.###} runs to {a.To:0.###}, over the {b.Name} at z {b.From:0.###}"));
            }
        }
        return faults;
    }
}
