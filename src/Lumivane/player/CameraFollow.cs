using Lumivane.Engine;

namespace Lumivane.CameraControl;

/// <summary>The camera rig. (Skeleton: the follow comes with the player work.)</summary>
public class CameraFollow : Component
{
    public void SnapToTarget() { }
}
