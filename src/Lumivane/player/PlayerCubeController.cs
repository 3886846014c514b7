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
    public Lumivane.Gameplay.JumpOrb? currentOrb;
    public float verticalVelocity;
    public GameMode CurrentMode { get; private set; }
    public int LaunchCount { get; private set; }

    public void Launch(float targetHeight)
    {
        LaunchCount++;
        verticalVelocity = MathF.Sqrt(2f * 52.2449f * targetHeight);
    }

    public void SetGameMode(GameMode mode) => CurrentMode = mode;
    public void RegisterOrb(Lumivane.Gameplay.JumpOrb orb) => currentOrb = orb;

    public void UnregisterOrb(Lumivane.Gameplay.JumpOrb orb)
    {
        if (ReferenceEquals(currentOrb, orb)) currentOrb = null;
    }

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
