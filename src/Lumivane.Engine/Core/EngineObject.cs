namespace Lumivane.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object compares equal to
/// null, so callers guard with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has really gone (end of the frame for a deferred destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => _name;

    /// <summary>Destroys at the end of the current frame (or at once outside a running world).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (world is null) { DestroyImmediate(obj); return; }
        world.RequestDestroy(obj, 0f);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (world is null) { DestroyImmediate(obj); return; }
        world.RequestDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow()
    {
        IsDestroyed = true;
    }

    public static T? FindObjectOfType<T>() where T : Component => World.Current?.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : Component =>
        World.Current?.FindObjectsOfType<T>() ?? Array.Empty<T>();
}
