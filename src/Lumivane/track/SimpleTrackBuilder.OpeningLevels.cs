using System.Numerics;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>Level 1, laid by hand: spikes, a pad onto a platform, steady fire, an orb and a flight corridor.</summary>
    public static List<TrackPiece> Level1Pieces(float w) =>
    [
        TrackPiece.Spike(0f, 0.5f, 24f),
        TrackPiece.Spike(0f, 0.5f, 50f),
        TrackPiece.Sign(75f, "FLAME GENESIS // ZONE 1", 0),
        TrackPiece.Pad(0f, 0.05f, 100f, 4.6f),
        TrackPiece.Platform(new Vector3(0f, 0.5f, 114f), new Vector3(w * 0.88f, 0.6f, 18f), "Plat_Z100"),
        TrackPiece.Fire(0f, 0.1f, 145f, false),
        TrackPiece.Sign(180f, "NEON DISTRICT FUEL", 1),
        TrackPiece.Spike(0f, 0.5f, 215f),
        TrackPiece.Spike(0f, 0.5f, 245f),
        TrackPiece.Orb(0f, 2.8f, 275f, 6.2f),
        TrackPiece.Fire(0f, 0.1f, 275f, false),
        TrackPiece.Sign(310f, "ROCKET FLIGHT CORRIDOR", 0),
        TrackPiece.Corridor(330f, 440f),
        TrackPiece.Pad(0f, 0.05f, 470f, 4.5f),
        TrackPiece.Spike(0f, 0.5f, 482f),
    ];

    /// <summary>Level 2, laid by hand: raised decks with their own spikes, higher pads and orbs, pulsing and paired jets.</summary>
    public static List<TrackPiece> Level2Pieces(float w) =>
    [
        TrackPiece.Spike(0f, 0.5f, 22f),
        TrackPiece.Pad(0f, 0.05f, 47f, 5.8f),
        TrackPiece.Platform(new Vector3(0f, 1.8f, 75f), new Vector3(w * 0.92f, 0.35f, 44f), "High_Highway_1"),
        TrackPiece.Curb(new Vector3(-0.46f * w, 2.05f, 75f), new Vector3(0.15f, 0.2f, 44f), "High_Curb_L1"),
        TrackPiece.Curb(new Vector3(0.46f * w, 2.05f, 75f), new Vector3(0.15f, 0.2f, 44f), "High_Curb_R1"),
        TrackPiece.Spike(0f, 2.45f, 72f),
        TrackPiece.Sign(95f, "SPARK LEAP // HIGHWAY", 0),
        TrackPiece.Orb(0f, 3.6f, 122f, 6.8f),
        TrackPiece.Fire(0f, 0.1f, 122f, true),
        TrackPiece.Pad(0f, 0.05f, 150f, 6.2f),
        TrackPiece.Platform(new Vector3(0f, 2.2f, 175f), new Vector3(w * 0.92f, 0.35f, 38f), "High_Highway_2"),
        TrackPiece.Curb(new Vector3(-0.46f * w, 2.45f, 175f), new Vector3(0.15f, 0.2f, 38f), "High_Curb_L2"),
        TrackPiece.Curb(new Vector3(0.46f * w, 2.45f, 175f), new Vector3(0.15f, 0.2f, 38f), "High_Curb_R2"),
        TrackPiece.Spike(0f, 2.85f, 174f),
        TrackPiece.Corridor(210f, 320f),
        TrackPiece.Sign(345f, "HYPER LEAP ACTIVE", 1),
        TrackPiece.Pad(0f, 0.05f, 370f, 5f),
        TrackPiece.Orb(0f, 3.4f, 384f, 6.5f),
        TrackPiece.Platform(new Vector3(0f, 1.2f, 402f), new Vector3(w * 0.88f, 0.5f, 20f), "Plat_Combo_Z370"),
        TrackPiece.Spike(0f, 1.95f, 402f),
        TrackPiece.Pad(0f, 0.05f, 430f, 5.8f),
        TrackPiece.Fire(-0.8f, 0.1f, 444f, true),
        TrackPiece.Fire(0.8f, 0.1f, 444f, true),
        TrackPiece.Orb(0f, 3.5f, 456f, 6f),
        TrackPiece.Pad(0f, 0.05f, 480f, 4.8f),
    ];
}
