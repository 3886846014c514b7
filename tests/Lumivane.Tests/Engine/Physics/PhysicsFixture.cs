/*
 * Gives physics tests a private world to fill with colliders, plus tolerant comparisons for what
 * the queries return. A test creates a scene, adds shapes through the builder methods, then
 * queries the physics property of that same world. Time advances only when the test asks for
 * frames.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.EnginePhysics;

/// <summary>Builds small scenes of boxes and spheres in a fresh headless world.</summary>
internal sealed class PhysicsScene
{
    public readonly World World = new();

    public Physics Physics => World.Physics;

    /// <summary>
    /// Position, scale and rotation are written as local values after parenting, so a parent's
    /// transform applies on top of them.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 scale, Quaternion? rotation = null,
        bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name, World);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (rotation is { } r) go.transform.localRotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A box given by its world-space minimum and maximum corners.</summary>
    public BoxCollider Block(string name, Vector3 min, Vector3 max, bool trigger = false) =>
        Box(name, (min + max) * 0.5f, max - min, trigger: trigger);

    public SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var go = new GameObject(name, World);
        // Set in world space, unlike the box builder's local position; the two agree here because
        // no parent is given.
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }
}

internal static class VectorAssert
{
    /// <summary>
    /// The limit is inclusive, and a NaN component fails because its comparison with the tolerance
    /// is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
