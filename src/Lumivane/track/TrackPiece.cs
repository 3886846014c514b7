using System.Numerics;

namespace Lumivane.Gameplay;

/// <summary>
/// One piece a level lays, in the builder's own terms. Which fields a kind reads is written once, in
/// <see cref="SimpleTrackBuilder.LayPiece"/>; the others stay at their defaults.
/// </summary>
public readonly record struct TrackPiece(PieceKind Kind, Vector3 Position)
{
    /// <summary>Platform and curb: width, height and length.</summary>
    public Vector3 Size { get; init; }
    /// <summary>Pad and orb: the launch height.</summary>
    public float Launch { get; init; }
    /// <summary>Fire, electric and laser: live on the beat only. Saw: moves across the road.</summary>
    public bool Pulsing { get; init; }
    /// <summary>Saw and void mine: the radius. Laser: the beam's height above the road.</summary>
    public float Radius { get; init; }
    /// <summary>Corridor: where it ends.</summary>
    public float End { get; init; }
    /// <summary>Chicane: the side it turns out to first.</summary>
    public TurnDirection Turn { get; init; }
    /// <summary>Sign: its text. Platform and curb: the object's name (null for the usual one).</summary>
    public string? Text { get; init; }
    /// <summary>Sign: 0 glows in the tier's electric colour, 1 in its ship-portal colour.</summary>
    public int Style { get; init; }

    public float Z => Position.Z;

    public static TrackPiece Spike(float x, float y, float z) => new(PieceKind.Spike, new Vector3(x, y, z));
    public static TrackPiece CeilingSpike(float x, float y, float z) => new(PieceKind.CeilingSpike, new Vector3(x, y, z));
    public static TrackPiece Pad(float x, float y, float z, float launch) => new(PieceKind.Pad, new Vector3(x, y, z)) { Launch = launch };
    public static TrackPiece Orb(float x, float y, float z, float launch) => new(PieceKind.Orb, new Vector3(x, y, z)) { Launch = launch };
    public static TrackPiece Platform(Vector3 at, Vector3 size, string name) => new(PieceKind.Platform, at) { Size = size, Text = name };
    public static TrackPiece Curb(Vector3 at, Vector3 size, string name) => new(PieceKind.Curb, at) { Size = size, Text = name };
    public static TrackPiece Fire(float x, float y, float z, bool pulsing) => new(PieceKind.Fire, new Vector3(x, y, z)) { Pulsing = pulsing };
    public static TrackPiece Electric(float x, float y, float z, bool pulsing) => new(PieceKind.Electric, new Vector3(x, y, z)) { Pulsing = pulsing };
    public static TrackPiece Laser(float z, bool pulsing, float height) => new(PieceKind.Laser, new Vector3(0f, 0f, z)) { Pulsing = pulsing, Radius = height };
    public static TrackPiece Saw(float x, float y, float z, float radius, bool moving) => new(PieceKind.Saw, new Vector3(x, y, z)) { Radius = radius, Pulsing = moving };
    public static TrackPiece VoidMine(float x, float y, float z, float radius) => new(PieceKind.VoidMine, new Vector3(x, y, z)) { Radius = radius };
    public static TrackPiece Sign(float z, string text, int style) => new(PieceKind.Sign, new Vector3(0f, 0f, z)) { Text = text, Style = style };
    public static TrackPiece Chicane(float z, TurnDirection turn) => new(PieceKind.Chicane, new Vector3(0f, 0f, z)) { Turn = turn };
    public static TrackPiece Corridor(float z, float end) => new(PieceKind.Corridor, new Vector3(0f, 0f, z)) { End = end };
}
