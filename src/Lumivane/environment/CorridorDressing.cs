using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Environment;

/// <summary>
/// What sets the three cyber corridor tiers apart: every tower's face is lit with windows (so a chicane's side leg
/// looks onto a lit city, not a black wall), and each tier adds its own silhouette to every tower: a tall spire with
/// neon corner edges (tier 3), a foundry annex with a chimney, a glowing band and a warning lamp (tier 4), or a
/// shard turning in the air above a glowing crown (tier 5). Purely visual; the variation comes from the tower's Z,
/// not from any random source.
/// </summary>
internal static class CorridorDressing
{
    private const int WindowColumns = 6;
    private const int WindowRows = 18;
    private const int CellPixels = 8;

    private static readonly WorldLocal<Texture2D?> s_windows = new();
    private static readonly WorldLocal<Texture2D?> s_softWindows = new();

    // Lit glass and wall. Streaming past the camera, every window is a dark-light-dark change on the pixels it
    // crosses; with reduced flashing the two are kept closer than a tenth of relative luminance apart, so a street
    // of them is no flashing.
    private static readonly Color32 s_wall = new(14, 14, 22, 255), s_lit = new(150, 150, 165, 255);
    private static readonly Color32 s_softWall = new(24, 24, 34, 255), s_softLit = new(72, 72, 84, 255);

    /// <summary>Window grid for a 6 × 18 tower face: one window per unit, some of them dark.</summary>
    internal static Texture2D Windows => s_windows.Value ??= BuildWindows(s_wall, s_lit, "Tex_CyberWindows");

    /// <summary>The same grid with the windows' contrast softened.</summary>
    internal static Texture2D SoftWindows => s_softWindows.Value ??= BuildWindows(s_softWall, s_softLit, "Tex_CyberWindowsSoft");

    /// <summary>Dark walls whose windows glow softly in a tint of the level's theme, below the road's neon.</summary>
    public static Material FacadeMaterial(Color theme)
    {
        var m = MaterialRecipes.Unlit("Mat_CyberFacade_LP", Color.white, GameSettings.ReduceFlashing ? SoftWindows : Windows);
        MaterialRecipes.SetEmission(m, new Color(0.3f + 0.7f * theme.r, 0.3f + 0.7f * theme.g, 0.3f + 0.7f * theme.b, 1f) * 0.45f);
        return m;
    }

    /// <summary>Adds the tier's silhouette to the tower at <paramref name="tower"/> on side <paramref name="side"/> (−1 left, +1 right).</summary>
    public static void Dress(CorridorStyle style, Transform parent, Transform tower, float side, float z, Material metal, Material neon)
    {
        var p = tower.localPosition;
        float top = p.Y + tower.localScale.Y / 2f;
        float inner = p.X - side * 3f; // the face towards the road
        // 0..1 from the tower's place, so neighbours differ but every build is the same.
        float vary = Frac(MathF.Abs(z) * 0.137f + (side > 0f ? 0.5f : 0f));
        switch (style)
        {
            case CorridorStyle.Spires:
            {
                float h = 10f + 14f * vary;
                Primitive.CreateVisual(PrimitiveType.Cube, "Tower_Spire", parent, new Vector3(p.X, top + h / 2f, z), new Vector3(2.2f, h, 2.2f), metal);
                var edge = new Vector3(0.25f, tower.localScale.Y + h * 0.6f, 0.25f);
                float ey = p.Y - tower.localScale.Y / 2f + edge.Y / 2f;
                Primitive.CreateVisual(PrimitiveType.Cube, "Tower_Edge_A", parent, new Vector3(inner, ey, z - 3f), edge, neon);
                Primitive.CreateVisual(PrimitiveType.Cube, "Tower_Edge_B", parent, new Vector3(inner, ey, z + 3f), edge, neon);
                break;
            }
            case CorridorStyle.Foundry:
            {
                float outer = p.X + side * 8f;
                Primitive.CreateVisual(PrimitiveType.Cube, "Foundry_Annex", parent, new Vector3(outer, 1f, z), new Vector3(10f, 7f, 9f), metal);
                Primitive.CreateVisual(PrimitiveType.Cube, "Foundry_Band", parent, new Vector3(p.X, p.Y + 3f, z), new Vector3(6.3f, 0.5f, 6.3f), neon);
                float h = 8f + 8f * vary;
                Primitive.CreateVisual(PrimitiveType.Cylinder, "Foundry_Chimney", parent, new Vector3(outer + side * 2f, 4.5f + h / 2f, z),
                    new Vector3(1.6f, h / 2f, 1.6f), metal);
                Primitive.CreateVisual(PrimitiveType.Cube, "Foundry_Lamp", parent, new Vector3(outer + side * 2f, 4.5f + h + 0.3f, z),
                    new Vector3(0.9f, 0.6f, 0.9f), neon);
                break;
            }
            case CorridorStyle.Void:
            {
                Primitive.CreateVisual(PrimitiveType.Cube, "Void_Crown", parent, new Vector3(p.X, top + 0.2f, z), new Vector3(6.4f, 0.4f, 6.4f), neon);
                float s = 3f + 2f * vary;
                Primitive.CreateVisual(PrimitiveType.Cube, "Void_Shard", parent, new Vector3(p.X, top + 6f + 4f * vary, z),
                    Mathx.Euler(45f, 45f + 90f * vary, 35f), new Vector3(s, s * 1.6f, s), metal);
                break;
            }
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static Texture2D BuildWindows(Color32 wall, Color32 lit, string name)
    {
        int w = WindowColumns * CellPixels, h = WindowRows * CellPixels;
        var tex = new Texture2D(w, h, true)
        {
            name = name, filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat,
        };
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cx = x / CellPixels, cy = y / CellPixels, ix = x % CellPixels, iy = y % CellPixels;
                // A fixed pattern of dark windows, about one in three.
                bool on = ((cx * 7 + cy * 13) % 5) > 1;
                bool glass = ix >= 2 && ix <= 5 && iy >= 2 && iy <= 5;
                pixels[y * w + x] = on && glass ? lit : wall;
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
