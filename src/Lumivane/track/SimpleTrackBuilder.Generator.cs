using Lumivane.Core;
using System.Numerics;
using Lumivane.Engine;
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

    /// <summary>The seed of a level's random source.</summary>
    public static int GeneratorSeed(in LevelInfo info) => info.Number * 7919 + info.Tier * 1337;

    /// <summary>
    /// Lays the level body between Z = 24 and the finish. Levels 1 and 2 are laid by hand; every other level walks a
    /// cursor along the road, placing at each step a due sign, else a due chicane, else a due flight corridor, else
    /// one pattern drawn from the level's own seeded random source, so a level comes out the same on every build.
    /// </summary>
    public void GenerateTierLevel(LevelInfo info, Material? spikeMat, Material? padMat, Material? orbMat, Material? roadMat,
        Material? shipPortalMat, Material? cubePortalMat, Material? fireMat, Material? elecMat, Material? laserMat,
        Material? sawMat, Material? voidMat, Material? neonCurbMat)
    {
        if (info.Number == 2)
        {
            BuildLevel2_SparkLeap(info, spikeMat, padMat, orbMat, roadMat, shipPortalMat, cubePortalMat, fireMat, elecMat, neonCurbMat);
            return;
        }
        if (info.Number == 1)
        {
            BuildLevel1_FlameGenesis(info, spikeMat, padMat, orbMat, roadMat, shipPortalMat, cubePortalMat, fireMat, elecMat);
            return;
        }

        var rng = new SeededRandom(GeneratorSeed(info));
        CreateSpike(new Vector3(0f, 0.5f, 24f), spikeMat);

        int tier = Math.Clamp(info.Tier, 1, s_tierPlans.Length);
        var plan = s_tierPlans[tier - 1];
        var signs = TierThemes.For(tier).Signs;
        float length = info.Length;
        float end = length - EndMargin;
        float limit = end - ClearBeforeEnd;
        float w = trackWidth;
        var root = transform;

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
                    CreateOverheadCyberSign(z, signs[n % signs.Length], n % 2 == 0 ? elecMat : shipPortalMat, null);
                    n++;
                    nextSign = z + SignSpacing;
                    advance = SignAdvance;
                }
                else if (k < plan.Chicanes && z >= nextChicane && z + ChicaneAdvance < limit)
                {
                    bool even = k % 2 == 0;
                    CreateChicaneSegment(z, even, roadMat, neonCurbMat, even ? elecMat : shipPortalMat, spikeMat, padMat, orbMat);
                    k++;
                    nextChicane = ChicaneSlot(k, length, plan.Chicanes);
                    advance = ChicaneAdvance;
                }
                else if (j < plan.Corridors && z > length * 0.25f * (j + 1) && z + plan.CorridorLength < limit)
                {
                    CreateFlightCorridor(z, z + plan.CorridorLength, shipPortalMat, cubePortalMat, spikeMat, roadMat);
                    j++;
                    advance = plan.CorridorLength + CorridorGap;
                }
                else
                {
                    advance = PlacePattern(rng.Range(0, 7), z, tier, w, root, spikeMat, padMat, orbMat, roadMat, fireMat,
                        elecMat, laserMat, sawMat, voidMat, rng);
                }
                float next = z + advance;
                if (next >= end) break;
                z = next;
            }
        }

        CreateJumpPad(new Vector3(0f, 0.05f, length - ClosingPadBeforeFinish), padMat, 5.5f);
    }

    /// <summary>Where chicane number <paramref name="k"/> (from 0) may start at the earliest.</summary>
    public static float ChicaneSlot(int k, float length, int chicanes) => (k + 0.65f) * length / (chicanes + 1);

    /// <summary>Lays random pattern <paramref name="g"/> at the cursor and returns how far the cursor moves on.</summary>
    private float PlacePattern(int g, float z, int tier, float w, Transform root, Material? spikeMat, Material? padMat,
        Material? orbMat, Material? roadMat, Material? fireMat, Material? elecMat, Material? laserMat, Material? sawMat,
        Material? voidMat, SeededRandom rng)
    {
        switch (g)
        {
            case 0:
                // The pad alone carries the cube onto the deck: ridden with no input it lands 3.3 past the deck's
                // face (at z + 5; it stood at z + 9, 0.8 beyond the pad's reach, and killed the cube at its face).
                CreateJumpPad(new Vector3(0f, 0.05f, z), padMat, 5.2f);
                CreatePlatform(new Vector3(0f, 0.7f, z + PadDeckCentre), new Vector3(w * 0.9f, 1f, 22f), roadMat, NameWithZ("Plat_Z", z));
                return 45f;
            case 1:
                CreateJumpOrb(new Vector3(0f, 2.8f, z + 12f), orbMat, 6.5f);
                CreateSpike(new Vector3(0f, 0.5f, z + 12f), spikeMat);
                return 35f;
            case 2:
                CreateJumpPad(new Vector3(0f, 0.05f, z), padMat, 4.8f);
                CreateJumpOrb(new Vector3(0f, 3.4f, z + 12f), orbMat, 6.5f);
                CreatePlatform(new Vector3(0f, 0.6f, z + 26f), new Vector3(w * 0.9f, 1f, 18f), roadMat, NameWithZ("Plat_Combo_Z", z));
                return 50f;
            case 3:
                if (tier == 1)
                {
                    CreateSpike(new Vector3(0f, 0.5f, z), spikeMat);
                }
                else
                {
                    CreateSpike(new Vector3(-0.9f, 0.5f, z), spikeMat);
                    CreateSpike(new Vector3(0.9f, 0.5f, z), spikeMat);
                }
                return 28f;
            case 4:
                FireObstacle.Create(new Vector3(0f, 0.1f, z), root, fireMat, tier > 1);
                return 32f;
            case 5:
                if (tier == 1)
                {
                    CreateJumpPad(new Vector3(0f, 0.05f, z), padMat, 5f);
                    return 30f;
                }
                ElectricObstacle.Create(new Vector3(0f, 0f, z), root, roadMat, elecMat, tier > 2);
                return 35f;
            default:
                switch (tier)
                {
                    case 3:
                        LaserObstacle.Create(new Vector3(0f, 0f, z), root, roadMat, laserMat, w, true, 0.55f);
                        return 38f;
                    case 4:
                        // The extra draw shifts every pattern after the blade.
                        bool moving = rng.Range(0, 2) == 1;
                        SawbladeObstacle.Create(new Vector3(0f, 1.4f, z), root, roadMat, sawMat, 1.3f, moving);
                        return 40f;
                    case 5:
                        VoidMineObstacle.Create(new Vector3(0f, VoidMineObstacle.FloatHeight, z), root, roadMat, voidMat, 1.35f);
                        return 42f;
                    default:
                        CreateSpike(new Vector3(0f, 0.5f, z), spikeMat);
                        return 28f;
                }
        }
    }
}
