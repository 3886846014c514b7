/*
 * Builds the scenery for the anime tiers from meshes generated in code, primitives and a painted
 * sky, then moves just the petals from frame to frame. BuildEnvironmentWorlds calls
 * BuildAnimeWorld, which hangs each piece under the root it is given, at depths measured from
 * horizonDistance. BuildSakuraPetals fills sakuraPetals, and LateUpdate has AnimatePetals move
 * those transforms while an anime tier is shown. The mesh and texture generators are static and
 * work from constants and their arguments, while the petals draw on the world's random source.
 */
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Environment;

// The anime world: meadow, blue sky, snow-capped cone, green hills, cumulus clouds and drifting petals.
public partial class CyberEnvironment
{
    public const int PetalCount = 24;
    /// <summary>
    /// Tied to the step angle in BuildFujiMesh, which is a full turn divided by 18; changing this
    /// alone leaves the cone open or makes it overlap itself.
    /// </summary>
    public const int FujiSegments = 18;
    /// <summary>
    /// BuildDistantHillsMesh divides its 420 units by a literal 23, so this count and that step
    /// have to change together.
    /// </summary>
    public const int HillSegments = 23;

    /// <summary>
    /// Relative to the cloud group, which sits at height 40 and horizonDistance − 4: with the
    /// default 160 the first cloud lands at height 46, 171 ahead.
    /// </summary>
    private static readonly Vector3[] s_cloudCentres =
    {
        new(-70f, 6f, 15f), new(50f, 12f, 10f), new(-15f, 18f, 25f), new(110f, 4f, 20f),
    };

    /// <summary>
    /// Every cloud reuses this one set of spheres, so a change here reshapes all four.
    /// </summary>
    private static readonly (Vector3 offset, Vector3 scale)[] s_puffs =
    {
        (new(0f, 0f, 0f), new(14f, 10f, 10f)),
        (new(-6f, -1.5f, 0f), new(10f, 7f, 8f)),
        (new(7f, -1f, 0.5f), new(11f, 8f, 9f)),
        (new(0f, 3.5f, -0.5f), new(9f, 6.5f, 7f)),
        (new(-3f, 2f, 0.5f), new(8f, 6f, 6.5f)),
    };

    private static readonly Color s_rock = new(0.35f, 0.38f, 0.54f, 1f);
    private static readonly Color s_snow = new(0.98f, 0.98f, 1f, 1f);

    private void BuildAnimeWorld(Transform parent)
    {
        BuildAnimeMeadowFloor(parent);

        var skyMat = CreateUnlitMaterial("Mat_AnimeSky", Color.white, GenerateAnimeSkyTexture(256, 256));
        // Centre 60 puts the sky's foot at −100 and its top at 220. With the default distance its
        // front wall stands at 195, behind the hills at 168 and the cone's centre at 178.
        PlaceSky("Anime_Sky_Backdrop", parent, 60f, horizonDistance + 35f, skyMat);

        var fuji = Build3DLowPolyMountFuji();
        Place(fuji, "Anime_Mount_Fuji", parent, new Vector3(10f, 0f, horizonDistance + 18f));
        var hills = Build3DLowPolyDistantHills();
        Place(hills, "Anime_Green_Hills", parent, new Vector3(0f, 0f, horizonDistance + 8f));
        var clouds = Build3DLowPolyCumulusClouds();
        Place(clouds, "Anime_Cumulus_Clouds", parent, new Vector3(0f, 40f, horizonDistance - 4f));

        BuildSakuraPetals(parent);
    }

    /// <summary>
    /// The builders first hang their object on the director; this moves it under the world's root.
    /// The local position is set last because reparenting with the world pose kept recomputes it.
    /// </summary>
    private static void Place(GameObject go, string name, Transform parent, Vector3 localPosition)
    {
        go.name = name;
        go.transform.SetParent(parent, true);
        go.transform.localPosition = localPosition;
    }

    private void BuildAnimeMeadowFloor(Transform parent)
    {
        var mat = CreateUnlitMaterial("Mat_AnimeMeadowFloor", new Color(0.32f, 0.65f, 0.35f, 1f), null);
        // The quad is upright until the 90° turn lays it flat, so its Y scale becomes length along
        // Z. With the default distance it is 240 long around 80, from −40 behind the viewer to
        // 200, just past the sky's front wall at 195.
        Primitive.CreateVisual(PrimitiveType.Quad, "Anime_Meadow_Floor", parent, new Vector3(0f, -0.98f, horizonDistance * 0.5f),
            Mathx.Euler(90f, 0f, 0f), new Vector3(450f, horizonDistance * 1.5f, 1f), mat);
    }

    /// <summary>Pale near the horizon, deep blue at the top.</summary>
    internal static Texture2D GenerateAnimeSkyTexture(int width, int height)
    {
        var tex = NewTexture("Tex_AnimeSky", width, height, TextureWrapMode.Clamp);
        var low = new Color(0.88f, 0.94f, 1f, 1f);
        var mid = new Color(0.48f, 0.75f, 0.98f, 1f);
        var top = new Color(0.2f, 0.52f, 0.9f, 1f);
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            // The divisor suits a height of 256, where the top row reaches exactly 1; 128 rows
            // would end at 0.498, barely past the middle colour. Row 0 is the sky's foot, and the
            // blend changes over between rows 114 and 115.
            float a = y / 255f;
            Color32 c = a < 0.45f ? Color.Lerp(low, mid, a / 0.45f) : Color.Lerp(mid, top, (a - 0.45f) / 0.55f);
            for (int x = 0; x < width; x++) pixels[y * width + x] = c;
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes one triangle with its own three vertices, its face normal and one colour.</summary>
    internal static void AddFlatTriangle(Vector3[] verts, Vector3[] normals, Color[] colors, int[] tris, ref int vIdx,
        Vector3 p0, Vector3 p1, Vector3 p2, Color col)
    {
        // The normal follows the order of the points, so swapping two of them flips the lighting
        // as well as the winding. A triangle with almost no area gets a zero normal instead of a
        // division by nearly zero.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        float len = n.Length();
        n = len > 0.00001f ? n / len : Vector3.Zero;
        for (int k = 0; k < 3; k++)
        {
            normals[vIdx + k] = n;
            colors[vIdx + k] = col;
            // No vertex is shared, so the index equals the vertex number and each face keeps a
            // hard edge. The arrays need room for three more entries at vIdx, which then moves on
            // by three for the next call.
            tris[vIdx + k] = vIdx + k;
        }
        verts[vIdx] = p0;
        verts[vIdx + 1] = p1;
        verts[vIdx + 2] = p2;
        vIdx += 3;
    }

    /// <summary>
    /// Angle 0 points along +Z, away from the viewer, and growing angles turn towards +X; the
    /// winding in BuildFujiMesh relies on that direction.
    /// </summary>
    private static Vector3 Ring(float r, float y, float theta) => new(r * MathF.Sin(theta), y, r * MathF.Cos(theta));

    /// <summary>The cone: rock flanks, snow shoulder, a crater 5 below the rim; 18 segments of five flat triangles.</summary>
    internal static Mesh BuildFujiMesh()
    {
        // 18 segments × 5 triangles × 3 vertices = 270, which must match the AddFlatTriangle calls
        // in the loop exactly: more would run past the arrays, fewer would leave empty triangles
        // at the end.
        int count = FujiSegments * 5 * 3;
        var verts = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        var tris = new int[count];
        int v = 0;
        const float step = 0.34906584f;
        var crater = new Vector3(0f, 47f, 0f);
        var craterColor = s_snow * 0.9f;
        for (int i = 0; i < FujiSegments; i++)
        {
            float t0 = i * step, t1 = (i + 1) * step;
            // Three rings shape the profile: radius 95 at the foot, 38 where rock turns to snow at
            // height 24, and 14 at the rim at 52.
            Vector3 b0 = Ring(95f, -5f, t0), b1 = Ring(95f, -5f, t1);
            Vector3 s0 = Ring(38f, 24f, t0), s1 = Ring(38f, 24f, t1);
            Vector3 r0 = Ring(14f, 52f, t0), r1 = Ring(14f, 52f, t1);
            // Each face is wound clockwise seen from outside, so it faces (and is lit) outward and the far flank,
            // which reaches behind the sky, is the one left undrawn.
            AddFlatTriangle(verts, normals, colors, tris, ref v, b0, b1, s0, s_rock);
            AddFlatTriangle(verts, normals, colors, tris, ref v, s0, b1, s1, s_rock);
            AddFlatTriangle(verts, normals, colors, tris, ref v, s0, s1, r0, s_snow);
            AddFlatTriangle(verts, normals, colors, tris, ref v, r0, s1, r1, s_snow);
            AddFlatTriangle(verts, normals, colors, tris, ref v, r0, r1, crater, craterColor);
        }
        return new Mesh { name = "Mesh_LowPolyMountFuji", vertices = verts, normals = normals, colors = colors, triangles = tris };
    }

    private GameObject Build3DLowPolyMountFuji()
    {
        var mesh = BuildFujiMesh();
        // The faces' colours live in the mesh, so the material has to be one that reads vertex
        // colours.
        var go = SceneryParts.MeshObject("Anime_Mount_Fuji", transform, Vector3.Zero, mesh, CreateLitVertexColorMaterial("Mat_LP_MountFuji"));
        go.AddComponent<OwnedMeshes>().Add(mesh);
        return go;
    }

    /// <summary>Hill height at segment edge <paramref name="k"/>.</summary>
    public static float HillHeight(int k) => 3f + 6f * MathF.Sin(0.55f * k) + 2.5f * MathF.Cos(1.3f * k);

    /// <summary>A jagged ridge of flat panels from x = −210 to 210, facing the viewer.</summary>
    internal static Mesh BuildDistantHillsMesh()
    {
        int count = HillSegments * 6;
        var verts = new Vector3[count];
        var normals = new Vector3[count];
        var tris = new int[count];
        const float step = 420f / 23f;
        for (int k = 0; k < HillSegments; k++)
        {
            float x0 = -210f + k * step, x1 = -210f + (k + 1) * step;
            // Each panel's right edge uses the same k + 1 as the next panel's left edge, so the
            // ridge has no gaps. Over edges 0 to 23 the height dips to about −4.1 (at 8), still
            // above the foot at −5, so no panel turns over.
            float h0 = HillHeight(k), h1 = HillHeight(k + 1);
            int o = 6 * k;
            verts[o] = new Vector3(x0, -5f, 0f);
            verts[o + 1] = new Vector3(x0, h0, 0f);
            verts[o + 2] = new Vector3(x1, -5f, 0f);
            verts[o + 3] = new Vector3(x1, -5f, 0f);
            verts[o + 4] = new Vector3(x0, h0, 0f);
            verts[o + 5] = new Vector3(x1, h1, 0f);
            for (int j = 0; j < 6; j++)
            {
                // Given by hand to match the winding, which is clockwise seen from −Z, where the
                // viewer stands.
                normals[o + j] = -Vector3.UnitZ;
                tris[o + j] = o + j;
            }
        }
        return new Mesh { name = "Mesh_LowPolyDistantHills", vertices = verts, normals = normals, triangles = tris };
    }

    private GameObject Build3DLowPolyDistantHills()
    {
        var mesh = BuildDistantHillsMesh();
        // The same green as the meadow floor, with black emission so the ridge adds no glow of its
        // own.
        var mat = CreateUrpMaterial("Mat_LP_DistantHills", new Color(0.32f, 0.65f, 0.35f, 1f), Color.black);
        var go = SceneryParts.MeshObject("Anime_Green_Hills", transform, Vector3.Zero, mesh, mat);
        go.AddComponent<OwnedMeshes>().Add(mesh);
        return go;
    }

    private GameObject Build3DLowPolyCumulusClouds()
    {
        var mat = CreateUnlitMaterial("Mat_LP_Clouds", Color.white, null);
        var root = SceneryParts.Group("Anime_Cumulus_Clouds", transform, Vector3.Zero);
        for (int c = 0; c < s_cloudCentres.Length; c++)
        {
            var cloud = SceneryParts.Group("Cloud_" + c, root.transform, s_cloudCentres[c]);
            for (int p = 0; p < s_puffs.Length; p++)
                Primitive.CreateVisual(PrimitiveMeshes.LowSphere, "Puff_" + p, cloud.transform, s_puffs[p].offset, s_puffs[p].scale, mat);
        }
        return root;
    }

    private static Material CreatePetalMaterial()
    {
        // Falls back from the unlit shader to the sprite shader, first by name and then by kind.
        // Blending and culling are set just for the unlit one.
        var unlit = Shader.Find(Shader.UnlitName);
        var shader = unlit ?? Shader.Find(Shader.SpriteName) ?? Shader.Get(ShaderKind.Sprite);
        var m = new Material(shader) { name = "Mat_SakuraPetal" };
        MaterialRecipes.SetBaseAndMainColor(m, new Color(1f, 0.7f, 0.82f, 0.92f));
        if (unlit is not null)
        {
            m.ApplyTransparentAlphaBlend();
            // Petals tumble, so both sides of the quad must be drawn or they would vanish whenever
            // they turn their back.
            m.SetCulling(CullMode.Off);
        }
        return m;
    }

    private void BuildSakuraPetals(Transform parent)
    {
        var mat = CreatePetalMaterial();
        var root = SceneryParts.Group("Sakura_Petals_Root", parent, Vector3.Zero);
        // Takes three draws per petal, 72 in all, in the order x, y, z; changing the count or
        // order shifts what later users of the same random source get.
        var rnd = world.Random;
        sakuraPetals = new Transform[PetalCount];
        for (int i = 0; i < PetalCount; i++)
        {
            float x = Range(rnd, -10f, 10f), y = Range(rnd, 2.5f, 8.5f), z = Range(rnd, 15f, 80f);
            // Created without a parent so that the coordinates are world positions, which the
            // reparenting below then keeps.
            var petal = Primitive.CreateVisual(PrimitiveType.Quad, "Petal_" + i, null, new Vector3(x, y, z),
                new Vector3(0.38f, 0.28f, 1f), mat);
            petal.transform.SetParent(root.transform, true);
            sakuraPetals[i] = petal.transform;
        }
    }

    private static float Range(Random rnd, float lo, float hi) => lo + (hi - lo) * (float)rnd.NextDouble();

    /// <summary>Petals fall, drift back towards the camera and sway; one that leaves the view starts again ahead.</summary>
    private void AnimatePetals(float camZ, float dt, float t)
    {
        var rnd = world.Random;
        var petals = sakuraPetals!;
        float spin = t * GameSettings.MotionScale; // their tumbling, slowed with reduced motion; the fall stays
        for (int i = 0; i < petals.Length; i++)
        {
            var petal = petals[i];
            if (petal == null) continue;
            // The petals hang under the director, which LateUpdate has already moved to camZ, so
            // this position includes the camera's advance for the frame.
            var p = petal.position;
            float x, y = p.Y - 1.6f * dt, z = 0f;
            // At 1.6 units a second a petal starting at 8.5 gets here in about 5.2 seconds. Z is
            // worked out only if the petal has not already landed.
            bool respawn = y < 0.2f;
            if (!respawn)
            {
                z = p.Z - 0.6f * dt;
                respawn = z < camZ - 6f;
            }
            if (respawn)
            {
                y = Range(rnd, 3.5f, 8.5f);
                x = Range(rnd, -12f, 12f);
                z = camZ + Range(rnd, 20f, 75f);
            }
            else
            {
                // The index shifts the phase so that neighbours do not sway in step; the sideways
                // speed peaks at 1.3 units a second.
                x = p.X + dt * 1.3f * MathF.Sin(0.7f * i + 2.2f * t);
            }
            petal.SetPositionAndRotation(new Vector3(x, y, z),
                Mathx.Euler(35f * MathF.Sin(spin + i), 25f * i + 45f * spin, 25f * MathF.Cos(spin + i)));
        }
    }
}
