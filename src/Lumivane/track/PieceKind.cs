namespace Lumivane.Gameplay;

/// <summary>Every kind of piece a level lays on its road.</summary>
public enum PieceKind
{
    Spike,
    CeilingSpike,
    Pad,
    Orb,
    /// <summary>A solid deck of road.</summary>
    Platform,
    /// <summary>A solid strip in the curb's glow, as the raised highways' edges are.</summary>
    Curb,
    Fire,
    Electric,
    Laser,
    Saw,
    VoidMine,
    Sign,
    /// <summary>A walled-off stretch of road the runner leaves by four corners and comes back to.</summary>
    Chicane,
    /// <summary>A ship section between a ship portal and a cube portal.</summary>
    Corridor,
}
