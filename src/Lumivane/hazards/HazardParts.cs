using System.Globalization;
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>What the hazard builders share: named roots, visual-only primitives, the kill rule, the beat hook-up.</summary>
internal static class HazardParts
{
    /// <summary>An empty root named with its Z (no decimals), placed in the world under <paramref name="parent"/>.</summary>
    public static GameObject Root(string prefix, Vector3 worldPosition, Transform? parent)
    {
        var root = new GameObject(prefix + worldPosition.Z.ToString("F0", CultureInfo.InvariantCulture));
        root.transform.SetParent(parent, false);
        root.transform.position = worldPosition;
        return root;
    }

    /// <summary>A primitive that only shows (no collision volume), turned by Euler angles in degrees.</summary>
    public static GameObject Visual(PrimitiveType type, string name, Transform parent, Vector3 localPos, Vector3 euler,
        Vector3 scale, Material? mat) =>
        Primitive.CreateVisual(type, name, parent, localPos, Mathx.Euler(euler), scale, mat);

    /// <summary>An empty child carrying a camera-facing line in its own space.</summary>
    public static LineRenderer Line(string name, Transform parent, Vector3 localPos, float width, Material? mat, int points)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.startWidth = width;
        line.endWidth = width;
        line.positionCount = points;
        if (mat is not null) line.sharedMaterial = mat;
        return line;
    }

    public static BoxCollider BoxTrigger(GameObject go, Vector3 center, Vector3 size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
        return box;
    }

    /// <summary>Kills the player the volume belongs to, if it is still alive.</summary>
    public static void KillPlayer(Collider? other)
    {
        if (other?.GetComponentInParent<IHazardTarget>() is { IsAlive: true } target) target.Die();
    }
}
