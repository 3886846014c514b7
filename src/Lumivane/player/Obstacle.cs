using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>Kills the player on touch. (Skeleton.)</summary>
public class Obstacle : Component
{
}
