namespace Lumivane.Engine;

/// <summary>
/// A "static" value kept per world, so singletons and caches never leak from one world (or test) to another.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int _slot;
    private readonly Func<T>? _factory;

    public WorldLocal(Func<T>? factory = null)
    {
        _slot = WorldLocalSlots.Next();
        _factory = factory;
    }

    public T Value
    {
        get => Get(World.Current ?? throw new InvalidOperationException("No world is active."));
        set => Set(World.Current ?? throw new InvalidOperationException("No world is active."), value);
    }

    /// <summary>The value, or default when no world is active.</summary>
    public T? ValueOrDefault => World.Current is { } w ? Get(w) : default;

    public T Get(World world)
    {
        if (world.TryGetLocal(_slot, out var v)) return (T)v!;
        if (_factory is null) return default!;
        var created = _factory();
        world.SetLocal(_slot, created);
        return created;
    }

    public void Set(World world, T value) => world.SetLocal(_slot, value);
}

// One counter for every WorldLocal<T>, whatever its T, so no two slots ever share a number.
internal static class WorldLocalSlots
{
    private static int s_next;
    public static int Next() => Interlocked.Increment(ref s_next);
}
