using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.VFX;

/// <summary>
/// The burst a death leaves behind: 32 small tumbling cubes in the dead model's material that fly out, fall and
/// shrink away, and a shockwave disc. The effect stands on its own at the top of the scene and removes itself once
/// its last particle is gone.
/// </summary>
public static class DeathExplosionEffect
{
    public const string ObjectName = "DeathExplosion";
    public const int DebrisCount = 32;

    // The unit cube every debris particle is drawn with, taken once and shared by every later burst.
    private static readonly WorldLocal<Mesh?> _cachedCubeMesh = new();

    /// <summary>The shared debris mesh, once a burst has been made in this world.</summary>
    public static Mesh? CachedCubeMesh => _cachedCubeMesh.ValueOrDefault;

    public static void Create(Vector3 position, Material? material)
    {
        var go = new GameObject(ObjectName);
        go.transform.position = position;
        var ps = go.AddComponent<ParticleSystem>();
        var renderer = go.GetComponent<ParticleSystemRenderer>()!;

        if (_cachedCubeMesh.Value == null)
        {
            var temp = Primitive.Create(PrimitiveType.Cube, "DebrisMeshSource");
            _cachedCubeMesh.Value = temp.GetComponent<MeshFilter>()!.sharedMesh;
            ObjectUtil.SafeDestroy(temp);
        }
        renderer.renderMode = ParticleSystemRenderMode.Mesh;
        renderer.mesh = _cachedCubeMesh.Value;
        renderer.sharedMaterial = material;

        var main = ps.main;
        main.duration = 0.8f;
        main.loop = false;
        main.startLifetime = new MinMaxCurve(0.5f, 0.85f);
        main.startSpeed = new MinMaxCurve(7f, 15f);
        main.startSize = new MinMaxCurve(0.18f, 0.32f);
        main.gravityModifier = 0.8f;
        main.stopAction = ParticleSystemStopAction.Destroy;

        var spin = ps.rotationOverLifetime;
        spin.enabled = true;
        spin.x = new MinMaxCurve(180f, 540f);
        spin.y = new MinMaxCurve(180f, 540f);
        spin.z = new MinMaxCurve(180f, 540f);

        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.25f;

        var emission = ps.emission;
        emission.rateOverTime = 0f;
        emission.SetBursts(new[] { new ParticleSystem.Burst(0f, DebrisCount) });

        var size = ps.sizeOverLifetime;
        size.enabled = true;
        size.size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.9f), new Keyframe(1f, 0f)));

        ps.Play();

        var ring = go.AddComponent<DeathShockwaveRing>();
        ring.StartCoroutine(ring.AnimateRing(material));
    }
}
