using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>The finish gate's volume. (Skeleton.)</summary>
public class FinishTrigger : Component
{
}
