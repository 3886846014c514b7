namespace Lumivane.Gameplay;

/// <summary>What a hazard kills when it touches it: the player. Hazards know it only by this.</summary>
public interface IHazardTarget
{
    bool IsAlive { get; }
    void Die();
}
