using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>The game's start-up, in one place: the desktop host, the tools and the tests all call it.</summary>
public static class GameBootstrap
{
    /// <summary>Applies the start-up settings, then builds the scene's objects, in the game's start-up order.</summary>
    public static World Start(World world)
    {
        world.Activate();
        return world;
    }
}
