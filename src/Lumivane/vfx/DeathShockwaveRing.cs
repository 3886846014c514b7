using System.Collections;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.VFX;

/// <summary>
/// A thin upright ring that grows quickly from the death point and slows down, like a shockwave. It is only a band
/// round its rim (an eighth of its radius) and adds its light, fading as it grows, so the debris inside it and the
/// road behind it stay in view.
/// </summary>
public sealed class DeathShockwaveRing : Component
{
    public const string RingName = "DeathRing";
    public const float Duration = 0.35f;
    /// <summary>With reduced flashing the ring grows half as fast and starts at a third of its light.</summary>
    public const float SoftDuration = 0.7f;
    public const float SoftStartAlpha = 0.35f;
    public static readonly Vector3 StartScale = new(0.5f, 0.02f, 0.5f);
    public static readonly Vector3 EndScale = new(6f, 0.01f, 6f);
    /// <summary>The band's inner edge as a share of the ring's radius.</summary>
    public const float InnerShare = 0.875f;
    private const int Segments = 48;

    private static readonly WorldLocal<Mesh?> s_band = new();

    /// <summary>The flat band in the XZ plane, 1 across like the built-in cylinder, seen from both sides.</summary>
    internal static Mesh Band => s_band.Value ??= BuildBand();

    public void Init(Material? mat) => StartCoroutine(AnimateRing(mat));

    public IEnumerator AnimateRing(Material? mat)
    {
        var glow = ShockwaveMaterial(mat);
        var ring = Primitive.CreateVisual(Band, RingName, transform, Vector3.Zero, Mathx.Euler(90f, 0f, 0f), StartScale, glow);
        var t = ring.transform;
        var tint = glow?.color ?? Color.white;
        bool soft = GameSettings.ReduceFlashing;
        float duration = soft ? SoftDuration : Duration, startAlpha = soft ? SoftStartAlpha : 1f;

        float elapsed = 0f;
        while (elapsed < duration)
        {
            // Fast at first, slowing down; fading out as it goes.
            float k = MathF.Min(MathF.Sqrt(elapsed / duration), 1f);
            t.localScale = StartScale + (EndScale - StartScale) * k;
            if (glow is not null) MaterialRecipes.SetBaseAndMainColor(glow, new Color(tint.r, tint.g, tint.b, startAlpha * (1f - k)));
            elapsed += world.Time.DeltaTime;
            yield return null;
        }
        ObjectUtil.SafeDestroy(ring);
        ObjectUtil.SafeDestroy(glow);
    }

    /// <summary>The dead piece's colour and glow, adding its light; its own copy, as it fades.</summary>
    private static Material? ShockwaveMaterial(Material? mat)
    {
        if (mat is null) return null;
        var m = new Material(mat) { name = "Mat_DeathRing_Runtime" };
        m.ApplyAdditiveBlend();
        m.SetCulling(CullMode.Off);
        return m;
    }

    private static Mesh BuildBand()
    {
        var verts = new Vector3[(Segments + 1) * 2];
        for (int i = 0; i <= Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.5f;
            verts[2 * i] = dir;
            verts[2 * i + 1] = dir * InnerShare;
        }
        var tris = new int[Segments * 6];
        for (int i = 0; i < Segments; i++)
        {
            int o0 = 2 * i, i0 = o0 + 1, o1 = o0 + 2, i1 = o0 + 3;
            tris[6 * i] = o0; tris[6 * i + 1] = i0; tris[6 * i + 2] = i1;
            tris[6 * i + 3] = o0; tris[6 * i + 4] = i1; tris[6 * i + 5] = o1;
        }
        var mesh = new Mesh { name = "Mesh_DeathRing", vertices = verts, triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }
}
