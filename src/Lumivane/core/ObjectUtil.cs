using Lumivane.Engine;

namespace Lumivane.Core;

/// <summary>Destroying that is safe to call with nothing, and deferred to the end of the frame while playing.</summary>
public static class ObjectUtil
{
    public static void SafeDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (world is not null && world.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Removes the collision volume a primitive shape comes with, if it has one.</summary>
    public static void SafeDestroyCollider(GameObject? go)
    {
        if (go is null) return;
        var c = go.GetComponent<Collider>();
        if (c is not null) SafeDestroy(c);
    }
}
