using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>Kills the player on touch. Spikes carry one; its volume may be solid or a trigger.</summary>
public class Obstacle : Component, IHazard
{
    public bool killOnTouch = true;

    public override void OnTriggerEnter(Collider other) => Hit(other);

    public override void OnCollisionEnter(Collider other) => Hit(other);

    private void Hit(Collider other)
    {
        if (!killOnTouch || other is null) return;
        var player = other.GetComponentInParent<PlayerCubeController>();
        if (player is not null && player.IsAlive) player.Die();
    }
}
