namespace Lumivane.Engine;

/// <summary>Physics queries and the contact pass of one world. (Placeholder: filled in with the collision work.)</summary>
public sealed class Physics
{
    private readonly World _world;
    internal Physics(World world) => _world = world;
    internal void ContactPass() { }
}
