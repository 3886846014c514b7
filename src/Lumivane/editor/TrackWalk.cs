using System.Globalization;
using Lumivane.Gameplay;

namespace Lumivane.Editor;

/// <summary>
/// The road the runner walks, as the beat grid and test-play need it. Along the road z and the distance run agree,
/// except at a chicane: its first corner takes the runner 20 to the side, its leg runs 32 along, and its last
/// corner brings the runner 20 back, so every chicane passed adds 40 to the distance run (and so to the music's
/// time) for the same z. Chicanes and corridors take their stretch of road to themselves: two of them may not
/// share road, or the runner meets a corner inside a ship section, or a chicane begun inside another.
/// </summary>
public sealed class TrackWalk
{
    /// <summary>How far one chicane corner takes the runner to the side (the leg stands 20 out).</summary>
    public const float SideRoad = 20f;
    /// <summary>Where the leg ends past the chicane's first corner.</summary>
    public const float LegLength = 32f;

    // The z of each corner that turns the runner aside or back, in road order.
    private readonly float[] _corners;

    public TrackWalk(IReadOnlyList<TrackPiece> pieces)
    {
        var corners = new List<float>();
        var stretches = new List<Stretch>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Kind == PieceKind.Chicane)
            {
                corners.Add(pieces[i].Z);
                corners.Add(pieces[i].Z + LegLength);
            }
            if (StretchOf(i, pieces[i]) is { } s) stretches.Add(s);
        }
        corners.Sort();
        _corners = corners.ToArray();
        stretches.Sort((a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Index.CompareTo(b.Index));
        Stretches = stretches;
    }

    /// <summary>The chicanes' and corridors' stretches, by where they start.</summary>
    public IReadOnlyList<Stretch> Stretches { get; }

    /// <summary>The distance run from the start to road position <paramref name="z"/> (on a chicane's leg, the leg's z).</summary>
    public float DistanceAt(float z)
    {
        float d = z;
        foreach (var c in _corners)
        {
            if (c >= z) break;
            d += SideRoad;
        }
        return d;
    }

    /// <summary>
    /// Where the runner is along the road after running <paramref name="distance"/>; <paramref name="aside"/> when it
    /// is then on a corner's side road, crossing at that corner's z.
    /// </summary>
    public float ZAt(float distance, out bool aside)
    {
        aside = false;
        float extra = 0f;
        foreach (var c in _corners)
        {
            if (distance - extra <= c) break;
            if (distance - extra < c + SideRoad)
            {
                aside = true;
                return c;
            }
            extra += SideRoad;
        }
        return distance - extra;
    }

    /// <summary>The chicane or corridor whose stretch holds <paramref name="z"/> (its start included), or null.</summary>
    public Stretch? Around(float z)
    {
        foreach (var s in Stretches)
            if (z >= s.From && z < s.To) return s;
        return null;
    }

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
        var stretches = new TrackWalk(pieces).Stretches;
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
