using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Editor;

/// <summary>One line of the beat grid: its beat number from the start, where it falls on the road, and whether a bar starts there.</summary>
public readonly record struct BeatLine(int Beat, float Z, bool IsBar);

/// <summary>
/// The beat grid of a level: the music's beat 0 sounds as the run leaves z 0, and the runner covers one beat's
/// worth of distance at the run speed, so beat k comes after k times that, along the walk (a chicane's side roads
/// take beats of their own; those fall at its corners and get no line). Snapping rounds a z to the nearest whole,
/// half, third or quarter beat of that walk.
/// </summary>
public sealed class BeatGrid
{
    public const int BeatsPerBar = 4;

    /// <summary>The snap steps a level maker may pick: 1, 1/2, 1/3 and 1/4 of a beat.</summary>
    public static readonly int[] Divisions = [1, 2, 3, 4];

    private static readonly TrackWalk s_straight = new([]);

    public BeatGrid(float tempo, TrackWalk? walk = null, float unitsPerSecond = RunSpeed.UnitsPerSecond)
    {
        if (!(tempo > 0f) || !(unitsPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(tempo), "a grid needs a tempo and a speed");
        Tempo = tempo;
        UnitsPerSecond = unitsPerSecond;
        BeatLength = unitsPerSecond * 60f / tempo;
        Walk = walk ?? s_straight;
    }

    /// <summary>The grid of a tier's music at the run speed, along the walk of <paramref name="pieces"/>.</summary>
    public static BeatGrid For(int tier, IReadOnlyList<TrackPiece> pieces) =>
        new(TierThemes.For(Math.Clamp(tier, 1, LevelDatabase.TierCount)).Tempo, new TrackWalk(pieces));

    public float Tempo { get; }
    public float UnitsPerSecond { get; }
    /// <summary>Units run to one beat.</summary>
    public float BeatLength { get; }
    public TrackWalk Walk { get; }

    /// <summary>The road position the runner is at on beat <paramref name="beat"/> (fractions allowed).</summary>
    public float ZOf(double beat) => EditValues.Round(Walk.ZAt((float)(beat * BeatLength), out _));

    /// <summary>The beat (with its fraction) the runner is at road position <paramref name="z"/>.</summary>
    public double BeatAt(float z) => Walk.DistanceAt(z) / (double)BeatLength;

    /// <summary>The music's time, from the run's start, when the runner is at <paramref name="z"/>.</summary>
    public float SecondsAt(float z) => Walk.DistanceAt(z) / UnitsPerSecond;

    /// <summary><paramref name="z"/> moved to the nearest step of 1/<paramref name="division"/> beat, never before 0.</summary>
    public float Snap(float z, int division)
    {
        if (Array.IndexOf(Divisions, division) < 0) throw new ArgumentOutOfRangeException(nameof(division), division, "snap to 1, 1/2, 1/3 or 1/4 beat");
        double steps = Math.Round(BeatAt(z) * division, MidpointRounding.AwayFromZero);
        return ZOf(Math.Max(0.0, steps) / division);
    }

    /// <summary>The road <paramref name="beats"/> beats before <paramref name="z"/>, never before the start.</summary>
    public float Before(float z, float beats) => ZOf(Math.Max(0.0, BeatAt(z) - beats));

    /// <summary>The beat lines from <paramref name="fromZ"/> to <paramref name="toZ"/> into <paramref name="into"/> (cleared first), so a frame's view allocates nothing.</summary>
    public void Lines(float fromZ, float toZ, List<BeatLine> into)
    {
        into.Clear();
        int first = Math.Max(0, (int)Math.Ceiling(BeatAt(fromZ) - 1e-6));
        for (int k = first; ; k++)
        {
            float z = Walk.ZAt(k * BeatLength, out bool aside);
            if (z > toZ) break;
            if (!aside) into.Add(new BeatLine(k, EditValues.Round(z), k % BeatsPerBar == 0));
        }
    }
}
