using System.Collections;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.VFX;

/// <summary>A thin upright disc that grows quickly from the death point and slows down, like a shockwave.</summary>
public sealed class DeathShockwaveRing : Component
{
    public const string RingName = "DeathRing";
    public const float Duration = 0.35f;
    public static readonly Vector3 StartScale = new(0.5f, 0.02f, 0.5f);
    public static readonly Vector3 EndScale = new(6f, 0.01f, 6f);

    public void Init(Material? mat) => StartCoroutine(AnimateRing(mat));

    public IEnumerator AnimateRing(Material? mat)
    {
        var ring = Primitive.Create(PrimitiveType.Cylinder, RingName);
        var t = ring.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Mathx.Euler(90f, 0f, 0f);
        t.localScale = StartScale;
        ObjectUtil.SafeDestroyCollider(ring);
        if (mat is not null) ring.GetComponent<MeshRenderer>()!.sharedMaterial = mat;

        float elapsed = 0f;
        while (elapsed < Duration)
        {
            // Fast at first, slowing down.
            float k = MathF.Min(MathF.Sqrt(elapsed / Duration), 1f);
            t.localScale = StartScale + (EndScale - StartScale) * k;
            elapsed += world.Time.DeltaTime;
            yield return null;
        }
        ObjectUtil.SafeDestroy(ring);
    }
}
