using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// What a portal is drawn with: a glowing oval ring 4 wide and 5 high (a tube 0.4 across and 0.5 deep) and, inside
/// it, a see-through swirl that adds its light, so the way ahead shows through the portal as the runner crosses it.
/// One ring mesh and one swirl texture per world, shared by every portal.
/// </summary>
internal static class PortalShapes
{
    public const float OuterHalfWidth = 2f;
    public const float OuterHalfHeight = 2.5f;
    public const float Tube = 0.4f;
    public const float Depth = 0.5f;
    private const int Segments = 40;
    private const int SwirlSize = 128;

    /// <summary>The opening inside the ring, which the swirl fills.</summary>
    public static Vector3 SwirlScale => new(2f * (OuterHalfWidth - Tube), 2f * (OuterHalfHeight - Tube), 1f);

    private static readonly WorldLocal<Mesh?> s_ring = new();
    private static readonly WorldLocal<Texture2D?> s_swirl = new();

    public static Mesh Ring => s_ring.Value ??= BuildRing();

    public static Texture2D SwirlTexture => s_swirl.Value ??= BuildSwirl();

    /// <summary>The see-through swirl of a portal whose ring wears <paramref name="ring"/>.</summary>
    public static Material SwirlMaterial(string name, Material? ring)
    {
        var colour = ring?.color ?? Color.white;
        var glow = ring?.emissionColor ?? Color.black;
        var m = MaterialRecipes.Unlit(name, new Color(colour.r, colour.g, colour.b, 0.85f), SwirlTexture);
        m.ApplyAdditiveBlend();
        m.SetCulling(CullMode.Off);
        if (glow != Color.black) MaterialRecipes.SetEmission(m, glow * 0.5f);
        return m;
    }

    /// <summary>Front and back faces, outer and inner rims, each with its own vertices so the edges stay crisp.</summary>
    internal static Mesh BuildRing()
    {
        float h = Depth / 2f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        Vector2 Outer(int i) => Point(i, OuterHalfWidth, OuterHalfHeight);
        Vector2 Inner(int i) => Point(i, OuterHalfWidth - Tube, OuterHalfHeight - Tube);

        // Each band is two rings of points, a and b, joined quad by quad; 'flip' turns the faces the other way.
        void Band(Func<int, Vector3> a, Func<int, Vector3> b, bool flip)
        {
            int start = verts.Count;
            for (int i = 0; i <= Segments; i++) { verts.Add(a(i)); verts.Add(b(i)); }
            for (int i = 0; i < Segments; i++)
            {
                int a0 = start + 2 * i, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                if (!flip) tris.AddRange(new[] { a0, b0, b1, a0, b1, a1 });
                else tris.AddRange(new[] { a0, b1, b0, a0, a1, b1 });
            }
        }

        Band(i => new Vector3(Outer(i), -h), i => new Vector3(Inner(i), -h), flip: false); // front, facing the runner
        Band(i => new Vector3(Outer(i), h), i => new Vector3(Inner(i), h), flip: true);    // back
        Band(i => new Vector3(Outer(i), -h), i => new Vector3(Outer(i), h), flip: true);   // outer rim
        Band(i => new Vector3(Inner(i), -h), i => new Vector3(Inner(i), h), flip: false);  // inner rim
        var mesh = new Mesh { name = "Mesh_PortalRing", vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Vector2 Point(int i, float rx, float ry)
    {
        float a = MathF.Tau * i / Segments;
        return new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
    }

    /// <summary>Three spiral arms, brighter towards the rim, fading out at the edge of the disc; white, tinted by the material.</summary>
    internal static Texture2D BuildSwirl()
    {
        var tex = new Texture2D(SwirlSize, SwirlSize, false)
        {
            name = "Tex_PortalSwirl", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp,
        };
        var pixels = new Color32[SwirlSize * SwirlSize];
        for (int y = 0; y < SwirlSize; y++)
            for (int x = 0; x < SwirlSize; x++)
            {
                float u = (x + 0.5f) / SwirlSize * 2f - 1f, v = (y + 0.5f) / SwirlSize * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float arms = 0.5f + 0.5f * MathF.Cos(3f * MathF.Atan2(v, u) + 9f * r);
                float edge = Math.Clamp((1f - r) / 0.12f, 0f, 1f);
                float a = edge * (0.12f + 0.6f * arms * arms * (0.3f + 0.7f * r));
                pixels[y * SwirlSize + x] = new Color(1f, 1f, 1f, a);
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
