using Lumivane.Core;
using Lumivane.Player;

namespace Lumivane.Editor;

/// <summary>One line of the beat grid: its beat number from the start, where it falls on the road, and whether a bar starts there.</summary>
public readonly record struct BeatLine(int Beat, float Z, bool IsBar);

/// <summary>
/// The beat grid of a level: the music's beat 0 sounds as the run starts at z 0, and the runner covers one beat's
/// worth of road at the run speed, so beat k lies at k times that. Snapping rounds a z to the nearest whole, half,
/// third or quarter beat.
/// </summary>
public sealed class BeatGrid
{
    public const int BeatsPerBar = 4;

    /// <summary>The snap steps a level maker may pick: 1, 1/2, 1/3 and 1/4 of a beat.</summary>
    public static readonly int[] Divisions = [1, 2, 3, 4];

    public BeatGrid(float tempo, float unitsPerSecond = PlayerCubeController.ResetForwardSpeed)
    {
        if (!(tempo > 0f) || !(unitsPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(tempo), "a grid needs a tempo and a speed");
        Tempo = tempo;
        BeatLength = unitsPerSecond * 60f / tempo;
    }

    /// <summary>The grid of a tier's music at the run speed.</summary>
    public static BeatGrid ForTier(int tier) => new(TierThemes.For(Math.Clamp(tier, 1, TierThemes.TierCount)).Tempo);

    public float Tempo { get; }
    /// <summary>Units of road to one beat.</summary>
    public float BeatLength { get; }
    public float SecondsPerBeat => 60f / Tempo;

    /// <summary>The road position of beat <paramref name="beat"/> (fractions allowed).</summary>
    public float ZOf(double beat) => EditValues.Round((float)(beat * BeatLength));

    /// <summary>The beat (with its fraction) at road position <paramref name="z"/>.</summary>
    public double BeatAt(float z) => z / (double)BeatLength;

    /// <summary><paramref name="z"/> moved to the nearest step of 1/<paramref name="division"/> beat, never before 0.</summary>
    public float Snap(float z, int division)
    {
        if (Array.IndexOf(Divisions, division) < 0) throw new ArgumentOutOfRangeException(nameof(division), division, "snap to 1, 1/2, 1/3 or 1/4 beat");
        double steps = Math.Round(BeatAt(z) * division, MidpointRounding.AwayFromZero);
        return ZOf(Math.Max(0.0, steps) / division);
    }

    /// <summary>The road <paramref name="beats"/> beats before <paramref name="z"/>, never before the start.</summary>
    public float Before(float z, float beats) => Math.Max(0f, EditValues.Round(z - beats * BeatLength));

    /// <summary>The beat lines from <paramref name="fromZ"/> to <paramref name="toZ"/> into <paramref name="into"/> (cleared first), so a frame's view allocates nothing.</summary>
    public void Lines(float fromZ, float toZ, List<BeatLine> into)
    {
        into.Clear();
        int first = Math.Max(0, (int)Math.Ceiling(BeatAt(fromZ) - 1e-6));
        for (int k = first; ; k++)
        {
            float z = ZOf(k);
            if (z > toZ) break;
            into.Add(new BeatLine(k, z, k % BeatsPerBar == 0));
        }
    }
}
