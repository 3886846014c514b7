using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Environment;

// The cyber world: gradient sky, striped sun, neon-rimmed ridge, skyline, sky lasers and the grid floor.
public partial class CyberEnvironment
{
    public const int MountainColumns = 34;

    // Buildings of the skyline: centre x, height, width. Two groups of four leave the middle open.
    private static readonly (float x, float h, float w)[] s_buildings =
    {
        (-60f, 32f, 8f), (-48f, 24f, 9f), (-38f, 38f, 7f), (-28f, 28f, 8f),
        (28f, 26f, 9f), (38f, 42f, 7f), (48f, 30f, 8f), (60f, 35f, 9f),
    };

    // Sky lasers: x and tilt in degrees, mirrored left and right.
    private static readonly (float x, float tilt)[] s_lasers = { (-55f, 25f), (-35f, 15f), (35f, -15f), (55f, -25f) };

    /// <summary>How far the sky stands out to the sides and behind: past every backdrop piece and any chicane leg.</summary>
    public const float SkySideRadius = 330f;
    public const float SkyHeight = 320f;
    private const int SkyWallSegments = 8;
    private const int SkyArcSegments = 40;

    private void BuildSkyBackdrop(Transform parent)
    {
        var mat = CreateUnlitMaterial("Mat_CyberSky_Runtime", Color.white, GenerateSkyGradientTexture(256));
        PlaceSky("Sky_Backdrop", parent, 50f, horizonDistance + 25f, mat);
    }

    /// <summary>
    /// The sky surrounds the viewer, so a camera turned to a chicane's side leg still sees sky: a wall straight
    /// across at <paramref name="front"/> (where the forward sky always stood, so sun and skyline keep their place)
    /// closed by an arc of <see cref="SkySideRadius"/> round the sides and the back. Its foot is at local height
    /// <paramref name="centreY"/> − 160, its top 160 above.
    /// </summary>
    private static void PlaceSky(string name, Transform parent, float centreY, float front, Material mat)
    {
        var mesh = BuildSkyMesh(front, SkySideRadius, SkyHeight);
        var sky = SceneryParts.MeshObject(name, parent, new Vector3(0f, centreY, 0f), mesh, mat);
        sky.AddComponent<OwnedMeshes>().Add(mesh);
    }

    /// <summary>
    /// An open band facing inwards: texture v runs from 0 at the foot to 1 at the top, u once round. The straight
    /// front wall meets the arc where the arc reaches <paramref name="front"/> ahead.
    /// </summary>
    internal static Mesh BuildSkyMesh(float front, float side, float height)
    {
        float halfWall = MathF.Sqrt(MathF.Max(side * side - front * front, 0f));
        float edge = MathF.Atan2(halfWall, front);
        int columns = SkyWallSegments + SkyArcSegments + 1;
        var ring = new Vector2[columns];
        for (int i = 0; i <= SkyWallSegments; i++)
            ring[i] = new Vector2(-halfWall + 2f * halfWall * i / SkyWallSegments, front);
        for (int i = 1; i <= SkyArcSegments; i++)
        {
            float a = edge + (MathF.Tau - 2f * edge) * i / SkyArcSegments;
            ring[SkyWallSegments + i] = new Vector2(side * MathF.Sin(a), side * MathF.Cos(a));
        }
        var vertices = new Vector3[columns * 2];
        var uv = new Vector2[columns * 2];
        float half = height / 2f;
        for (int i = 0; i < columns; i++)
        {
            float u = i / (float)(columns - 1);
            vertices[2 * i] = new Vector3(ring[i].X, -half, ring[i].Y);
            vertices[2 * i + 1] = new Vector3(ring[i].X, half, ring[i].Y);
            uv[2 * i] = new Vector2(u, 0f);
            uv[2 * i + 1] = new Vector2(u, 1f);
        }
        // Seen from inside, the next column lies to the right: top-left, top-right, bottom-right is clockwise.
        var tris = new int[(columns - 1) * 6];
        for (int i = 0; i < columns - 1; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            tris[6 * i] = t0; tris[6 * i + 1] = t1; tris[6 * i + 2] = b1;
            tris[6 * i + 3] = t0; tris[6 * i + 4] = b1; tris[6 * i + 5] = b0;
        }
        var mesh = new Mesh { name = "Mesh_Sky", vertices = vertices, uv = uv, triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }

    private void BuildSynthwaveSun(Transform parent)
    {
        var mat = CreateTransparentUnlitMaterial("Mat_SynthwaveSun_Runtime", Color.white, GenerateSunTexture(256));
        var sun = Primitive.CreateVisual(PrimitiveType.Quad, "Synthwave_Sun", parent, new Vector3(0f, 18f, horizonDistance),
            baseSunScale, mat);
        sunTransform = sun.transform;
    }

    private void BuildMountainRidge(Transform parent)
    {
        var body = CreateUnlitMaterial("Mat_MountainBody", new Color(0.04f, 0.02f, 0.09f, 1f), null);
        rimMaterial = CreateUnlitMaterial("Mat_MountainRim", new Color(2.2f, 0.33f, 1.32f, 2.2f), null);

        var mesh = BuildMountainMesh(out var rim);
        var mountains = SceneryParts.MeshObject("Cyber_Mountains", parent, new Vector3(0f, 0f, horizonDistance - 15f), mesh, body);
        mountains.AddComponent<OwnedMeshes>().Add(mesh);

        var rimObject = new GameObject("Mountain_Neon_Rim");
        rimObject.transform.SetParent(mountains.transform, false);
        var line = rimObject.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.positionCount = MountainColumns;
        line.SetPositions(rim);
        line.startWidth = 0.55f;
        line.endWidth = 0.55f;
        line.sharedMaterial = rimMaterial;
    }

    /// <summary>Height of ridge column <paramref name="i"/>: low in the middle, full at both ends.</summary>
    public static float MountainPeakHeight(int i)
    {
        float u = i / 33f;
        float f = Math.Clamp(MathF.Abs(u - 0.5f) * 2f, 0f, 1f);
        float s = f * f * (3f - 2f * f);
        float peak = (MathF.Sin(0.85f * i) * 0.5f + 0.5f) * 16f + (MathF.Cos(1.8f * i) * 0.5f + 0.5f) * 10f + 4f;
        return peak * (s + (1f - s) * 0.25f) + 3.5f;
    }

    /// <summary>The ridge: 34 columns of a foot and a peak vertex, two triangles between neighbours.</summary>
    internal static Mesh BuildMountainMesh(out Vector3[] rim)
    {
        var vertices = new Vector3[MountainColumns * 2];
        var uv = new Vector2[MountainColumns * 2];
        rim = new Vector3[MountainColumns];
        for (int i = 0; i < MountainColumns; i++)
        {
            float u = i / 33f;
            float x = -130f + i * 260f / 33f;
            float h = MountainPeakHeight(i);
            vertices[2 * i] = new Vector3(x, -0.5f, 0f);
            uv[2 * i] = new Vector2(u, 0f);
            vertices[2 * i + 1] = new Vector3(x, h, 0f);
            uv[2 * i + 1] = new Vector2(u, 1f);
            rim[i] = new Vector3(x, h, -0.05f);
        }
        var tris = new int[(MountainColumns - 1) * 6];
        for (int k = 0; k < MountainColumns - 1; k++)
        {
            int n = 2 * k;
            tris[6 * k] = n; tris[6 * k + 1] = n + 1; tris[6 * k + 2] = n + 2;
            tris[6 * k + 3] = n + 2; tris[6 * k + 4] = n + 1; tris[6 * k + 5] = n + 3;
        }
        var mesh = new Mesh { name = "Mesh_CyberMountains", vertices = vertices, uv = uv, triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }

    private void BuildCyberCitySkyline(Transform parent)
    {
        var building = CreateUnlitMaterial("Mat_CityBuilding", new Color(0.04f, 0.04f, 0.08f, 1f), null);
        var cyan = CreateUnlitMaterial("Mat_WindowCyan", new Color(0f, 2.25f, 2.5f, 2.5f), null);
        var pink = CreateUnlitMaterial("Mat_WindowPink", new Color(2.5f, 0.5f, 2f, 2.5f), null);
        var skyline = SceneryParts.Group("Cyber_City_Skyline", parent, new Vector3(0f, 0f, horizonDistance - 30f));
        for (int i = 0; i < s_buildings.Length; i++)
        {
            var (x, h, w) = s_buildings[i];
            var b = Primitive.CreateVisual(PrimitiveType.Cube, "Building_" + i, skyline.transform, new Vector3(x, h * 0.5f - 0.5f, 0f),
                new Vector3(w, h, 6f), building);
            Primitive.CreateVisual(PrimitiveType.Cylinder, "Spire", b.transform, new Vector3(0f, 0.55f, 0f),
                new Vector3(0.08f, 0.15f, 0.08f), i % 2 == 0 ? cyan : pink);
        }
    }

    private void BuildSkyLaserBeams(Transform parent)
    {
        var cyan = CreateUnlitMaterial("Mat_SkyLaserCyan", new Color(0f, 2.55f, 3f, 3f), null);
        var pink = CreateUnlitMaterial("Mat_SkyLaserPink", new Color(3f, 0.3f, 2.1f, 3f), null);
        var group = SceneryParts.Group("Sky_Laser_Beams", parent, Vector3.Zero);
        for (int i = 0; i < s_lasers.Length; i++)
        {
            var (x, tilt) = s_lasers[i];
            Primitive.CreateVisual(PrimitiveType.Cylinder, "Sky_Laser_" + i, group.transform, new Vector3(x, 70f, horizonDistance - 40f),
                Mathx.Euler(tilt, 0f, -1.5f * tilt), new Vector3(1f, 80f, 1f), i % 2 == 0 ? cyan : pink);
        }
    }

    private void BuildCyberGridFloor(Transform parent)
    {
        gridMaterial = CreateTransparentUnlitMaterial("Mat_CyberGrid_Runtime", new Color(0f, 0.85f, 1f, 1f), GenerateGridTexture(128));
        gridMaterial.mainTextureScale = new Vector2(30f, 30f);
        Primitive.CreateVisual(PrimitiveType.Quad, GridFloorName, parent, new Vector3(0f, -0.45f, horizonDistance * 0.5f),
            Mathx.Euler(90f, 0f, 0f), new Vector3(220f, horizonDistance, 1f), gridMaterial);
    }

    private static Texture2D NewTexture(string name, int width, int height, TextureWrapMode wrap) =>
        new(width, height, false) { name = name, filterMode = FilterMode.Bilinear, wrapMode = wrap };

    /// <summary>Warm violet at the horizon fading to near-black blue at the top; 4 pixels wide.</summary>
    internal static Texture2D GenerateSkyGradientTexture(int height)
    {
        var tex = NewTexture("Tex_CyberSky", 4, height, TextureWrapMode.Clamp);
        var low = new Color(0.25f, 0.05f, 0.22f, 1f);
        var mid = new Color(0.12f, 0.02f, 0.18f, 1f);
        var top = new Color(0.02f, 0.01f, 0.06f, 1f);
        var pixels = new Color32[4 * height];
        for (int y = 0; y < height; y++)
        {
            float a = y / 255f;
            Color32 c = a < 0.4f ? Color.Lerp(low, mid, a / 0.4f) : Color.Lerp(mid, top, (a - 0.4f) / 0.6f);
            for (int x = 0; x < 4; x++) pixels[y * 4 + x] = c;
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A disc, yellow at the top turning pink, with horizontal gaps in its lower part.</summary>
    internal static Texture2D GenerateSunTexture(int size)
    {
        var tex = NewTexture("Tex_SynthwaveSun", size, size, TextureWrapMode.Clamp);
        var pixels = new Color32[size * size];
        float n = size;
        float period = n * 0.046666667f;
        float half = n / 2f;
        float radius = 0.48f * n;
        for (int y = 0; y < size; y++)
        {
            float c = y / n;
            bool gap = c < 0.42f && y % period < 1.5f + (0.52f * period - 1.5f) * Math.Clamp(1f - c / 0.42f, 0f, 1f);
            for (int x = 0; x < size; x++)
            {
                float dx = x - half, dy = y - half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (gap || d > radius) { pixels[y * size + x] = new Color32(0, 0, 0, 0); continue; }
                float t = Math.Clamp((1f - c) * 0.65f + d / radius * 0.6f, 0f, 1f);
                pixels[y * size + x] = new Color(1f, 0.95f - 0.85f * t, 0.3f + 0.2f * t, 1f);
            }
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Anisotropy of the grid floor: none. Software GL's anisotropic path cost 7 ms a frame at 1280 × 720 (level 21:
    /// median 25.0 against 17.8 ms, at 2× as at 8×), and trilinear mipmaps alone already fade the far lines into a
    /// glow without moiré; the horizon is only a little softer.
    /// </summary>
    public const int GridAnisotropy = 1;

    /// <summary>
    /// A repeating tile with a 3-pixel cyan border; neighbouring tiles form the grid. Mipmapped and filtered
    /// trilinearly, so towards the horizon the lines blend into a soft glow instead of breaking into dots; the
    /// clear texels carry the line colour, so the smaller levels do not darken the lines' edges.
    /// </summary>
    internal static Texture2D GenerateGridTexture(int size)
    {
        var tex = new Texture2D(size, size, true)
        {
            name = "Tex_CyberGrid", filterMode = FilterMode.Trilinear, wrapMode = TextureWrapMode.Repeat,
            anisoLevel = GridAnisotropy,
        };
        var pixels = new Color32[size * size];
        Color32 line = new Color(0f, 0.9f, 1f, 0.9f);
        var clear = new Color32(line.r, line.g, line.b, 0);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = x < 3 || y < 3 || x >= size - 3 || y >= size - 3 ? line : clear;
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
