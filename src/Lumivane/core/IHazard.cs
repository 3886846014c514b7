using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// Marks what kills the player on touch: the spike, the fire jet, the laser, the zapper, the saw, the mine. Practice
/// checkpoints keep clear of it, and the tools' map and fairness report find hazards by it, so a new kind that
/// carries it is known to all three.
/// </summary>
public interface IHazard
{
    /// <summary>Whether the collider is a hazard's, on the hazard's object or under it.</summary>
    static bool Owns(Collider c) => c.GetComponentInParent<IHazard>() is not null;
}
