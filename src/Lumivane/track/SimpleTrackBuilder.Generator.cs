using Lumivane.Core;
using System.Numerics;
using Lumivane.Gameplay.Obstacles;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>What a tier puts into its generated levels.</summary>
    private readonly record struct TierPlan(int Chicanes, int Corridors, float CorridorLength);

    private static readonly TierPlan[] s_tierPlans =
    [
        new(1, 1, 110f),
        new(2, 1, 140f),
        new(3, 2, 160f),
        new(4, 2, 160f),
        new(4, 2, 160f),
    ];

    public const float GeneratedStartZ = 45f;
    public const float FirstSignZ = 75f;
    public const float SignSpacing = 130f;
    public const float SignAdvance = 24f;
    public const float ChicaneAdvance = 48f;
    public const float CorridorGap = 20f;
    /// <summary>The walk never starts a piece this close to the finish.</summary>
    public const float EndMargin = 65f;
    /// <summary>Chicanes and corridors end at least this far before the walk's end.</summary>
    public const float ClearBeforeEnd = 30f;
    public const float ClosingPadBeforeFinish = 30f;
    /// <summary>How far past its pad the deck of the pad-and-deck pattern is centred (22 long, so it starts 5 on).</summary>
    public const float PadDeckCentre = 16f;

    /// <summary>The densities a generated level may have: 1 is the tier's own, 4 the tightest.</summary>
    public const int MinDensity = 1, MaxDensity = 4;

    /// <summary>
    /// How much of the free road after each piece a density keeps: the piece's own reach stays, the run-up to the
    /// next one shrinks. Density 1 keeps it all, so the catalogue's levels come out as they always have.
    /// </summary>
    private static readonly float[] s_gapKept = [1f, 0.7f, 0.5f, 0.35f];

    /// <summary>The seed of a level's random source.</summary>
    public static int GeneratorSeed(in LevelInfo info) => info.Number * 7919 + info.Tier * 1337;

    /// <summary>
    /// The level body between Z = 24 and the finish, for a tier's generated levels: a cursor walks along the road,
    /// placing at each step a due sign, else a due chicane, else a due flight corridor, else one pattern drawn from the
    /// seeded random source, so the same seed always gives the same pieces.
    /// </summary>
    public static List<TrackPiece> GeneratedPieces(int tier, float length, int seed, int density = MinDensity, float w = DefaultTrackWidth)
    {
        var rng = new SeededRandom(seed);
        var pieces = new List<TrackPiece> { TrackPiece.Spike(0f, 0.5f, 24f) };

        tier = Math.Clamp(tier, 1, s_tierPlans.Length);
        float kept = s_gapKept[Math.Clamp(density, MinDensity, MaxDensity) - 1];
        var plan = s_tierPlans[tier - 1];
        var signs = TierThemes.For(tier).Signs;
        float end = length - EndMargin;
        float limit = end - ClearBeforeEnd;

        if (end > GeneratedStartZ)
        {
            float z = GeneratedStartZ;
            float nextSign = FirstSignZ;
            float nextChicane = ChicaneSlot(0, length, plan.Chicanes);
            int n = 0, k = 0, j = 0;
            while (true)
            {
                float advance;
                if (z >= nextSign)
                {
                    pieces.Add(TrackPiece.Sign(z, signs[n % signs.Length], n % 2));
                    n++;
                    nextSign = z + SignSpacing;
                    advance = Spaced(SignAdvance, 0f, kept);
                }
                else if (k < plan.Chicanes && z >= nextChicane && z + ChicaneAdvance < limit)
                {
                    pieces.Add(TrackPiece.Chicane(z, k % 2 == 0 ? TurnDirection.Right : TurnDirection.Left));
                    k++;
                    nextChicane = ChicaneSlot(k, length, plan.Chicanes);
                    advance = ChicaneAdvance;
                }
                else if (j < plan.Corridors && z > length * 0.25f * (j + 1) && z + plan.CorridorLength < limit)
                {
                    pieces.Add(TrackPiece.Corridor(z, z + plan.CorridorLength));
                    j++;
                    advance = plan.CorridorLength + Spaced(CorridorGap, 0f, kept);
                }
                else
                {
                    var (full, reach) = PlacePattern(pieces, rng.Range(0, 7), z, tier, w, rng);
                    // A denser level follows each pattern with more jumps of its own, a second apart or so.
                    float patternEnd = z + reach;
                    for (int x = 1; x < 2 * density - 1; x++)
                    {
                        float at = patternEnd + ExtraJumpLead + ExtraJumpSpacing * (x - 1);
                        if (at > end + ExtraJumpLead) break;
                        PlaceJump(pieces, at, tier);
                        full += ExtraJumpSpacing;
                        reach += ExtraJumpSpacing;
                    }
                    advance = Spaced(full, reach, kept);
                }
                float next = z + advance;
                if (next >= end) break;
                z = next;
            }
        }

        pieces.Add(TrackPiece.Pad(0f, 0.05f, length - ClosingPadBeforeFinish, 5.5f));
        return pieces;
    }

    /// <summary>How far past a pattern's reach a denser level's first extra jump stands, and how far apart they are.</summary>
    private const float ExtraJumpLead = 4f, ExtraJumpSpacing = 11f;

    /// <summary>One obstacle to jump: a spike, or two side by side from tier 2 on.</summary>
    private static void PlaceJump(List<TrackPiece> pieces, float z, int tier)
    {
        if (tier == 1)
        {
            pieces.Add(TrackPiece.Spike(0f, 0.5f, z));
            return;
        }
        pieces.Add(TrackPiece.Spike(-0.9f, 0.5f, z));
        pieces.Add(TrackPiece.Spike(0.9f, 0.5f, z));
    }

    /// <summary>A pattern's advance at a density: its reach, then the share of the rest of the road the density keeps.</summary>
    private static float Spaced(float advance, float reach, float kept) => kept == 1f ? advance : reach + (advance - reach) * kept;

    /// <summary>Where chicane number <paramref name="k"/> (from 0) may start at the earliest.</summary>
    public static float ChicaneSlot(int k, float length, int chicanes) => (k + 0.65f) * length / (chicanes + 1);

    /// <summary>
    /// Lays random pattern <paramref name="g"/> at the cursor; returns how far the cursor moves on at the tier's own
    /// density, and how far past the cursor the pattern reaches (landings included), which no density cuts into.
    /// </summary>
    private static (float Advance, float Reach) PlacePattern(List<TrackPiece> pieces, int g, float z, int tier, float w, SeededRandom rng)
    {
        switch (g)
        {
            case 0:
                // The pad alone carries the cube onto the deck: ridden with no input it lands 3.3 past the deck's
                // face (at z + 5; it stood at z + 9, 0.8 beyond the pad's reach, and killed the cube at its face).
                pieces.Add(TrackPiece.Pad(0f, 0.05f, z, 5.2f));
                pieces.Add(TrackPiece.Platform(new Vector3(0f, 0.7f, z + PadDeckCentre), new Vector3(w * 0.9f, 1f, 22f), NameWithZ("Plat_Z", z)));
                return (45f, 34f);
            case 1:
                pieces.Add(TrackPiece.Orb(0f, 2.8f, z + 12f, 6.5f));
                pieces.Add(TrackPiece.Spike(0f, 0.5f, z + 12f));
                return (35f, 22f);
            case 2:
                pieces.Add(TrackPiece.Pad(0f, 0.05f, z, 4.8f));
                pieces.Add(TrackPiece.Orb(0f, 3.4f, z + 12f, 6.5f));
                pieces.Add(TrackPiece.Platform(new Vector3(0f, 0.6f, z + 26f), new Vector3(w * 0.9f, 1f, 18f), NameWithZ("Plat_Combo_Z", z)));
                return (50f, 40f);
            case 3:
                PlaceJump(pieces, z, tier);
                return (28f, 10f);
            case 4:
                pieces.Add(TrackPiece.Fire(0f, 0.1f, z, tier > 1));
                return (32f, 10f);
            case 5:
                if (tier == 1)
                {
                    pieces.Add(TrackPiece.Pad(0f, 0.05f, z, 5f));
                    return (30f, 20f);
                }
                pieces.Add(TrackPiece.Electric(0f, 0f, z, tier > 2));
                return (35f, 10f);
            default:
                switch (tier)
                {
                    case 3:
                        pieces.Add(TrackPiece.Laser(z, true, 0.55f));
                        return (38f, 10f);
                    case 4:
                        // The extra draw shifts every pattern after the blade.
                        bool moving = rng.Range(0, 2) == 1;
                        pieces.Add(TrackPiece.Saw(0f, 1.4f, z, 1.3f, moving));
                        return (40f, 12f);
                    case 5:
                        pieces.Add(TrackPiece.VoidMine(0f, VoidMineObstacle.FloatHeight, z, 1.35f));
                        return (42f, 12f);
                    default:
                        pieces.Add(TrackPiece.Spike(0f, 0.5f, z));
                        return (28f, 10f);
                }
        }
    }
}
