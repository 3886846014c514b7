using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>The finish gate's volume: a live player passing through it completes the level.</summary>
public class FinishTrigger : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other is null) return;
        var player = other.GetComponentInParent<PlayerCubeController>();
        if (player is null || !player.IsAlive) return;
        GameManager.Instance?.HandleLevelCompleted();
    }
}
