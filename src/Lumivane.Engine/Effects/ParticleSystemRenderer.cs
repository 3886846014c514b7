namespace Lumivane.Engine;

public enum ParticleSystemRenderMode
{
    /// <summary>A square facing the camera, turned by the particle's Z rotation.</summary>
    Billboard,
    /// <summary><see cref="ParticleSystemRenderer.mesh"/> at each particle, turned by its Euler rotation and scaled by its size.</summary>
    Mesh,
}

/// <summary>Draw settings of the particle system on the same object (added with it).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;

    public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>The mesh of <see cref="ParticleSystemRenderMode.Mesh"/> particles (not owned: never released here).</summary>
    public Mesh? mesh { get; set; }

    /// <summary>The particle system this renderer draws, or null when the object has none.</summary>
    public ParticleSystem? system
    {
        get
        {
            if (_system is null || _system.IsDestroyed) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds bounds => system?.GetWorldBounds() ?? new Bounds(transform.position, System.Numerics.Vector3.Zero);
}
