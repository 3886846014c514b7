using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Player;

/// <summary>The player's cube. (Skeleton: motion, contacts and looks come with the player work.)</summary>
public class PlayerCubeController : Component
{
    public event Action? OnDeath;

    public bool IsAlive { get; private set; } = true;
    public bool IsLevelCompleted { get; private set; }
    public Vector3 startPosition = new(0f, 0.5f, 0f);

    public void Die()
    {
        if (!IsAlive || IsLevelCompleted) return;
        IsAlive = false;
        OnDeath?.Invoke();
    }

    public void CompleteLevel() => IsLevelCompleted = true;

    public void ResetPlayer(Vector3? respawnPosition = null)
    {
        if (respawnPosition.HasValue) startPosition = respawnPosition.Value;
        transform.position = startPosition;
        IsAlive = true;
        IsLevelCompleted = false;
    }
}
