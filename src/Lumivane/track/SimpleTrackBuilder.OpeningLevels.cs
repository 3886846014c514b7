/*
 * Lays two fixed levels piece by piece at literal Z positions, in the order the runner meets them.
 * GenerateTierLevel calls one of them by level number and returns before it creates its random
 * source, so no seed affects these layouts. Deck widths follow trackWidth, but distances along the
 * road do not, so moving one piece means checking its neighbours by hand.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay.Obstacles;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>Level 1, laid by hand: spikes, a pad onto a platform, steady fire, an orb and a flight corridor.</summary>
    public void BuildLevel1_FlameGenesis(LevelInfo info, Material? spikeMat, Material? padMat, Material? orbMat, Material? roadMat,
        Material? shipPortalMat, Material? cubePortalMat, Material? fireMat, Material? elecMat)
    {
        float w = trackWidth;
        CreateSpike(new Vector3(0f, 0.5f, 24f), spikeMat);
        CreateSpike(new Vector3(0f, 0.5f, 50f), spikeMat);
        CreateOverheadCyberSign(75f, "FLAME GENESIS // ZONE 1", elecMat, null);
        CreateJumpPad(new Vector3(0f, 0.05f, 100f), padMat, 4.6f);
        // The deck runs from z = 105 to 123 with its top at 0.8, starting 5 past the pad. The
        // "Plat_" prefix matters: AddDeckEdges finds decks by it and draws their neon edges.
        CreatePlatform(new Vector3(0f, 0.5f, 114f), new Vector3(w * 0.88f, 0.6f, 18f), roadMat, "Plat_Z100");
        FireObstacle.Create(new Vector3(0f, 0.1f, 145f), transform, fireMat, false);
        CreateOverheadCyberSign(180f, "NEON DISTRICT FUEL", shipPortalMat, null);
        CreateSpike(new Vector3(0f, 0.5f, 215f), spikeMat);
        CreateSpike(new Vector3(0f, 0.5f, 245f), spikeMat);
        CreateJumpOrb(new Vector3(0f, 2.8f, 275f), orbMat, 6.2f);
        // Shares z = 275 with the orb, which hangs 2.7 above the fire's position.
        FireObstacle.Create(new Vector3(0f, 0.1f, 275f), transform, fireMat, false);
        CreateOverheadCyberSign(310f, "ROCKET FLIGHT CORRIDOR", elecMat, null);
        CreateFlightCorridor(330f, 440f, shipPortalMat, cubePortalMat, spikeMat, roadMat);
        // Placed 30 past the corridor's end, with the closing spike 12 further on.
        CreateJumpPad(new Vector3(0f, 0.05f, 470f), padMat, 4.5f);
        CreateSpike(new Vector3(0f, 0.5f, 482f), spikeMat);
    }

    /// <summary>Level 2, laid by hand: raised decks with their own spikes, higher pads and orbs, pulsing and paired jets.</summary>
    public void BuildLevel2_SparkLeap(LevelInfo info, Material? spikeMat, Material? padMat, Material? orbMat, Material? roadMat,
        Material? shipPortalMat, Material? cubePortalMat, Material? fireMat, Material? elecMat, Material? neonCurbMat)
    {
        float w = trackWidth;
        CreateSpike(new Vector3(0f, 0.5f, 22f), spikeMat);
        CreateJumpPad(new Vector3(0f, 0.05f, 47f), padMat, 5.8f);
        // Spans z = 53 to 97 with its top at 1.975. Without the "Plat_" prefix AddDeckEdges passes
        // it by, so the two curbs below mark its edges instead.
        CreatePlatform(new Vector3(0f, 1.8f, 75f), new Vector3(w * 0.92f, 0.35f, 44f), roadMat, "High_Highway_1");
        // 0.46 w is half the deck's 0.92 w, so the curb is centred on the deck's edge; its
        // underside at 1.95 sinks slightly into the deck.
        CreatePlatform(new Vector3(-0.46f * w, 2.05f, 75f), new Vector3(0.15f, 0.2f, 44f), neonCurbMat, "High_Curb_L1");
        CreatePlatform(new Vector3(0.46f * w, 2.05f, 75f), new Vector3(0.15f, 0.2f, 44f), neonCurbMat, "High_Curb_R1");
        // Height follows the deck: 2.45 is 0.475 above its top. Raise the deck and the curbs and
        // spike must rise with it.
        CreateSpike(new Vector3(0f, 2.45f, 72f), spikeMat);
        CreateOverheadCyberSign(95f, "SPARK LEAP // HIGHWAY", elecMat, null);
        CreateJumpOrb(new Vector3(0f, 3.6f, 122f), orbMat, 6.8f);
        FireObstacle.Create(new Vector3(0f, 0.1f, 122f), transform, fireMat, true);
        CreateJumpPad(new Vector3(0f, 0.05f, 150f), padMat, 6.2f);
        // Repeats the first highway's arrangement higher up: the top is at 2.375, the deck starts
        // 6 past its pad, and the spike is again 0.475 above it.
        CreatePlatform(new Vector3(0f, 2.2f, 175f), new Vector3(w * 0.92f, 0.35f, 38f), roadMat, "High_Highway_2");
        CreatePlatform(new Vector3(-0.46f * w, 2.45f, 175f), new Vector3(0.15f, 0.2f, 38f), neonCurbMat, "High_Curb_L2");
        CreatePlatform(new Vector3(0.46f * w, 2.45f, 175f), new Vector3(0.15f, 0.2f, 38f), neonCurbMat, "High_Curb_R2");
        CreateSpike(new Vector3(0f, 2.85f, 174f), spikeMat);
        CreateFlightCorridor(210f, 320f, shipPortalMat, cubePortalMat, spikeMat, roadMat);
        CreateOverheadCyberSign(345f, "HYPER LEAP ACTIVE", shipPortalMat, null);
        CreateJumpPad(new Vector3(0f, 0.05f, 370f), padMat, 5f);
        CreateJumpOrb(new Vector3(0f, 3.4f, 384f), orbMat, 6.5f);
        // This deck spans z = 392 to 412, so the orb at 384 comes 8 before its face. Its "Plat_"
        // name gets it drawn edges.
        CreatePlatform(new Vector3(0f, 1.2f, 402f), new Vector3(w * 0.88f, 0.5f, 20f), roadMat, "Plat_Combo_Z370");
        CreateSpike(new Vector3(0f, 1.95f, 402f), spikeMat);
        CreateJumpPad(new Vector3(0f, 0.05f, 430f), padMat, 5.8f);
        // The two jets stand side by side at the same z, between the pad at 430 and the orb at
        // 456.
        FireObstacle.Create(new Vector3(-0.8f, 0.1f, 444f), transform, fireMat, true);
        FireObstacle.Create(new Vector3(0.8f, 0.1f, 444f), transform, fireMat, true);
        CreateJumpOrb(new Vector3(0f, 3.5f, 456f), orbMat, 6f);
        CreateJumpPad(new Vector3(0f, 0.05f, 480f), padMat, 4.8f);
    }
}
