namespace Lumivane.Engine;

/// <summary>Base of the collision volumes. (Placeholder: filled in with the collision work.)</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
