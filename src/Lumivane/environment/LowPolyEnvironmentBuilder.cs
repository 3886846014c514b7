using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Environment;

/// <summary>
/// Lays the low-poly scenery around a finished track: terrain on both sides, a floor far below and the props of
/// the tier's biome (volcanic canyon, anime valley, cyber corridor). Everything keeps off the road: the road
/// pieces are collected as boxes first and every height and prop is decided by its distance from the nearest box.
/// All of it is visual only and seeded per level, so a level's scenery is the same on every build.
/// </summary>
public static partial class LowPolyEnvironmentBuilder
{
    public const string RootName = "Environment_3D_Root";

    /// <summary>Parts of a track-root child's name that make it road.</summary>
    private static readonly string[] s_roadNameParts = { "Road", "Plat", "Corner", "Branch", "Leg" };

    public const float TreeClearance = 4.5f;
    public const float ColumnClearance = 3.5f;
    public const float ChicaneMargin = 3.5f;
    public const float ChicaneReach = 15f;

    public const int TerrainColumns = 24;
    public const int TerrainRows = 12;
    public const int TerrainVertices = TerrainColumns * TerrainRows * 6;

    /// <summary>Every strip also carries a stand-in for far away: one corner in two each way, a quarter of the cells.</summary>
    public const int CoarseTerrainStep = 2;
    public const int CoarseTerrainVertices = TerrainVertices / (CoarseTerrainStep * CoarseTerrainStep);
    public const float StripSpacing = 30f;
    public const float StripLength = 30.6f;

    public static GameObject BuildEnvironment(Transform trackRoot, LevelInfo info, float fullLength, float trackWidth)
    {
        var root = new GameObject(RootName);
        root.transform.SetParent(trackRoot, false);
        root.transform.localPosition = Vector3.Zero;
        var boxes = CollectRoadBoxes(trackRoot, fullLength, trackWidth);
        var t = root.transform;
        switch (TierThemes.For(info.Tier).Biome)
        {
            case SceneryBiome.VolcanicCanyon: BuildVolcanicCanyon(t, info, fullLength, trackWidth, boxes); break;
            case SceneryBiome.AnimeValley: BuildAnimeValley(t, info, fullLength, trackWidth, boxes); break;
            default: BuildCyberCorridor(t, info, fullLength, trackWidth); break;
        }
        return root;
    }

    /// <summary>
    /// The footprints of the road: the main road (with room before the start and after the end), every direct
    /// child named as road, and for each chicane leg a box from the main road to beyond the leg, so the ground a
    /// chicane encloses stays clear.
    /// </summary>
    public static List<RoadBox2D> CollectRoadBoxes(Transform trackRoot, float fullLength, float trackWidth)
    {
        float half = trackWidth / 2f;
        var boxes = new List<RoadBox2D> { new(-half, half, -30f, fullLength + 50f) };
        int n = trackRoot.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = trackRoot.GetChild(i);
            if (!IsRoadName(child.gameObject.name)) continue;
            var s = child.localScale;
            if (s.X <= 0.1f || s.Z <= 0.1f) continue;
            var p = child.localPosition;
            boxes.Add(new RoadBox2D(p.X - s.X / 2f, p.X + s.X / 2f, p.Z - s.Z / 2f, p.Z + s.Z / 2f));
        }
        for (int i = 0; i < n; i++)
        {
            var child = trackRoot.GetChild(i);
            if (!child.gameObject.name.Contains("Leg_Road", StringComparison.Ordinal)) continue;
            var p = child.localPosition;
            var s = child.localScale;
            boxes.Add(new RoadBox2D(
                MathF.Min(-half, p.X - s.X / 2f) - ChicaneMargin,
                MathF.Max(half, p.X + s.X / 2f) + ChicaneMargin,
                p.Z - s.Z / 2f - ChicaneMargin,
                p.Z + s.Z / 2f + ChicaneMargin));
        }
        return boxes;
    }

    private static bool IsRoadName(string name)
    {
        foreach (var part in s_roadNameParts)
            if (name.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Distance in the XZ plane to the nearest box (0 inside one); without boxes, from the straight road.</summary>
    public static float GetDistanceToAnyRoad(float x, float z, IReadOnlyList<RoadBox2D>? roadBoxes, float defaultHalfW) =>
        Distance(x, z, AsSpan(roadBoxes), defaultHalfW);

    private static float Distance(float x, float z, ReadOnlySpan<RoadBox2D> boxes, float defaultHalfW)
    {
        if (boxes.IsEmpty) return MathF.Max(0f, MathF.Abs(x) - defaultHalfW);
        float best = float.MaxValue;
        for (int i = 0; i < boxes.Length; i++)
        {
            ref readonly var b = ref boxes[i];
            float dx = x < b.minX ? b.minX - x : x > b.maxX ? x - b.maxX : 0f;
            float dz = z < b.minZ ? b.minZ - z : z > b.maxZ ? z - b.maxZ : 0f;
            if (dx == 0f && dz == 0f) return 0f;
            float d2 = dx * dx + dz * dz;
            if (d2 < best) best = d2;
        }
        return MathF.Sqrt(best);
    }

    private static ReadOnlySpan<RoadBox2D> AsSpan(IReadOnlyList<RoadBox2D>? boxes) => boxes switch
    {
        null => default,
        RoadBox2D[] a => a,
        List<RoadBox2D> l => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l),
        _ => boxes.ToArray(),
    };

    /// <summary>
    /// The boxes that can be nearest: a box lying inside another (a stripe on the road, a curb on a leg's clear
    /// zone) is never closer than the one around it, so dropping it changes no distance and no chicane test, and
    /// every height sample walks a handful of boxes instead of every stripe.
    /// </summary>
    internal static RoadBox2D[] WithoutContained(IReadOnlyList<RoadBox2D>? roadBoxes)
    {
        var all = AsSpan(roadBoxes);
        var kept = new List<RoadBox2D>(all.Length);
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            bool inside = false;
            for (int j = 0; j < all.Length && !inside; j++)
            {
                if (j == i) continue;
                var o = all[j];
                bool contains = o.minX <= a.minX && o.maxX >= a.maxX && o.minZ <= a.minZ && o.maxZ >= a.maxZ;
                // Of two equal boxes the first one stays.
                inside = contains && (o != a || j < i);
            }
            if (!inside) kept.Add(a);
        }
        return kept.ToArray();
    }

    /// <summary>True when <paramref name="z"/> is within 15 of a box reaching more than 3 from the centre line.</summary>
    public static bool IsNearChicane(float z, IReadOnlyList<RoadBox2D>? roadBoxes)
    {
        if (roadBoxes is null) return false;
        for (int i = 0; i < roadBoxes.Count; i++)
        {
            var b = roadBoxes[i];
            if (z >= b.minZ - ChicaneReach && z <= b.maxZ + ChicaneReach && MathF.Max(MathF.Abs(b.minX), MathF.Abs(b.maxX)) > 3f)
                return true;
        }
        return false;
    }

    /// <summary>The valley: a flat verge just below the road, then hills rising over 16 units with a gentle wave.</summary>
    public static float GetGroundHeight(float x, float z, IReadOnlyList<RoadBox2D>? roadBoxes, float halfW) =>
        ValleyHeight(x, z, GetDistanceToAnyRoad(x, z, roadBoxes, halfW));

    public static float GetGroundHeight(float x, float z, float halfW) => GetGroundHeight(x, z, null, halfW);

    /// <summary>The canyon: a deep trench beside the road, then cliffs rising over 18 units.</summary>
    public static float CalcVolcanicY(float x, float z, IReadOnlyList<RoadBox2D>? roadBoxes, float halfW) =>
        CanyonHeight(x, z, GetDistanceToAnyRoad(x, z, roadBoxes, halfW));

    public static float CalcVolcanicY(float x, float z, float halfW) => CalcVolcanicY(x, z, null, halfW);

    private static float ValleyHeight(float x, float z, float d)
    {
        if (d <= 3.5f) return -0.55f;
        float a = (d - 3.5f) * 0.0625f;
        float rise = MathF.Pow(a, 1.25f);
        float t = Math.Clamp(a, 0f, 1f);
        float blend = t * t * (3f - 2f * t);
        float h = blend * (3.2f * rise + 1.1f * MathF.Sin(0.09f * x + 0.12f * z) + 1.4f * MathF.Cos(0.06f * z - 0.05f * x)) - 0.55f;
        return Math.Clamp(h, -0.6f, 14f);
    }

    private static float CanyonHeight(float x, float z, float d)
    {
        if (d <= 4f) return -3.8f;
        float rise = MathF.Pow((d - 4f) / 14f, 1.2f);
        float t = Math.Clamp((d - 4f) / 18f, 0f, 1f);
        float blend = t * t * (3f - 2f * t);
        float h = blend * (4.2f * rise + 1.8f * MathF.Sin(0.12f * x + 0.18f * z) + 2f * MathF.Cos(0.08f * z - 0.06f * x)) - 3.8f;
        return Math.Clamp(h, -4f, 20f);
    }

    public static GameObject CreateLowPolyTerrainSegment(Transform parent, float startZ, float length, bool isLeft, float halfW,
        Material? grassMat, IReadOnlyList<RoadBox2D>? roadBoxes) =>
        CreateStrip(parent, startZ, length, isLeft, halfW, halfW + 0.1f, halfW + 48f, grassMat, roadBoxes, volcanic: false,
            "Mesh_LowPolyHills_", "Hills_");

    public static GameObject CreateLowPolyVolcanicCliffs(Transform parent, float startZ, float length, bool isLeft, float halfW,
        Material? rockMat, IReadOnlyList<RoadBox2D>? roadBoxes) =>
        CreateStrip(parent, startZ, length, isLeft, halfW, halfW + 0.2f, halfW + 45f, rockMat, roadBoxes, volcanic: true,
            "Mesh_VolcanicCliffs_", "VolcanicCliffs_");

    // Every triangle has its own vertices (the faceted look), so the index list is the same 0, 1, 2, … for every strip.
    private static readonly int[] s_stripIndices = Enumerable.Range(0, TerrainVertices).ToArray();
    private static readonly int[] s_coarseStripIndices = Enumerable.Range(0, CoarseTerrainVertices).ToArray();

    /// <summary>
    /// A faceted height field of 24 × 12 cells beside the road, two triangles per cell with their own vertices
    /// and flat normals. The corner heights are sampled once each; the cells read them from the grid.
    /// </summary>
    private static GameObject CreateStrip(Transform parent, float startZ, float length, bool isLeft, float halfW, float inner, float outer,
        Material? material, IReadOnlyList<RoadBox2D>? roadBoxes, bool volcanic, string meshPrefix, string objectPrefix)
    {
        float s = isLeft ? -1f : 1f;
        float x0 = s * inner, x1 = s * outer;

        Span<float> gx = stackalloc float[TerrainColumns + 1];
        Span<float> gz = stackalloc float[TerrainRows + 1];
        for (int i = 0; i <= TerrainColumns; i++) gx[i] = x0 + i / (float)TerrainColumns * (x1 - x0);
        for (int j = 0; j <= TerrainRows; j++) gz[j] = startZ + j / (float)TerrainRows * length;
        var boxes = AsSpan(roadBoxes);
        Span<float> h = stackalloc float[(TerrainColumns + 1) * (TerrainRows + 1)];
        for (int i = 0; i <= TerrainColumns; i++)
            for (int j = 0; j <= TerrainRows; j++)
            {
                float d = Distance(gx[i], gz[j], boxes, halfW);
                h[i * (TerrainRows + 1) + j] = volcanic ? CanyonHeight(gx[i], gz[j], d) : ValleyHeight(gx[i], gz[j], d);
            }

        var vertices = new Vector3[TerrainVertices];
        var normals = new Vector3[TerrainVertices];
        FillStrip(gx, gz, h, 1, vertices, normals);
        // The far stand-in reads every other corner of the same grid, so its corners sit exactly on the strip's
        // and its faces never stand out of the strip's bounds.
        var coarseVertices = new Vector3[CoarseTerrainVertices];
        var coarseNormals = new Vector3[CoarseTerrainVertices];
        FillStrip(gx, gz, h, CoarseTerrainStep, coarseVertices, coarseNormals);

        string side = isLeft ? "L" : "R";
        string z = startZ.ToString("F0", CultureInfo.InvariantCulture);
        var coarse = new Mesh { name = meshPrefix + "Far_" + side + "_" + z, vertices = coarseVertices, normals = coarseNormals, triangles = s_coarseStripIndices };
        var mesh = new Mesh { name = meshPrefix + side + "_" + z, vertices = vertices, normals = normals, triangles = s_stripIndices, coarse = coarse };
        var go = SceneryParts.MeshObject(objectPrefix + side + "_" + z, parent, Vector3.Zero, mesh, material);
        var owner = parent.GetComponent<OwnedMeshes>() ?? parent.gameObject.AddComponent<OwnedMeshes>();
        owner.Add(mesh);
        owner.Add(coarse);
        return go;
    }

    /// <summary>Two triangles per cell of <paramref name="step"/> × <paramref name="step"/> grid cells, flat normals.</summary>
    private static void FillStrip(ReadOnlySpan<float> gx, ReadOnlySpan<float> gz, ReadOnlySpan<float> h, int step,
        Vector3[] vertices, Vector3[] normals)
    {
        int v = 0;
        for (int i = 0; i < TerrainColumns; i += step)
        {
            // The smaller X is xa whichever side the strip is on.
            int i2 = i + step;
            int ia = gx[i] <= gx[i2] ? i : i2, ib = ia == i ? i2 : i;
            float xa = gx[ia], xb = gx[ib];
            for (int j = 0; j < TerrainRows; j += step)
            {
                int j2 = j + step;
                float z0 = gz[j], z1 = gz[j2];
                var a0 = new Vector3(xa, h[ia * (TerrainRows + 1) + j], z0);
                var a1 = new Vector3(xa, h[ia * (TerrainRows + 1) + j2], z1);
                var b1 = new Vector3(xb, h[ib * (TerrainRows + 1) + j2], z1);
                var b0 = new Vector3(xb, h[ib * (TerrainRows + 1) + j], z0);
                Triangle(vertices, normals, ref v, a0, a1, b1);
                Triangle(vertices, normals, ref v, a0, b1, b0);
            }
        }
    }

    private static void Triangle(Vector3[] vertices, Vector3[] normals, ref int v, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        float len = n.Length();
        n = len > 0.00001f ? n / len : Vector3.Zero;
        vertices[v] = p0; vertices[v + 1] = p1; vertices[v + 2] = p2;
        normals[v] = n; normals[v + 1] = n; normals[v + 2] = n;
        v += 3;
    }

    /// <summary>Strips on both sides every 30 from Z = −30, each 30.6 long, to at least 40 past the road's end.</summary>
    private static void BuildStrips(Transform parent, float fullLength, float halfW, Material mat, IReadOnlyList<RoadBox2D> boxes, bool volcanic)
    {
        int count = StripCount(fullLength);
        for (int i = 0; i < count; i++)
        {
            float startZ = StripSpacing * i - 30f;
            if (volcanic)
            {
                CreateLowPolyVolcanicCliffs(parent, startZ, StripLength, true, halfW, mat, boxes);
                CreateLowPolyVolcanicCliffs(parent, startZ, StripLength, false, halfW, mat, boxes);
            }
            else
            {
                CreateLowPolyTerrainSegment(parent, startZ, StripLength, true, halfW, mat, boxes);
                CreateLowPolyTerrainSegment(parent, startZ, StripLength, false, halfW, mat, boxes);
            }
        }
    }

    /// <summary>Strips per side for a track of <paramref name="fullLength"/>.</summary>
    public static int StripCount(float fullLength) => (int)MathF.Ceiling((fullLength + 70f) / StripSpacing);

    private static float U(SeededRandom rnd) => (float)rnd.NextUnit();

    private static Material CreateUrpMaterial(string name, Color baseColor, Color emissionColor) =>
        MaterialRecipes.ColorAndEmission(name, baseColor, emissionColor);

    public static void BuildAnimeValley(Transform parent, LevelInfo info, float fullLength, float trackWidth, IReadOnlyList<RoadBox2D> roadBoxes)
    {
        float halfW = trackWidth / 2f;
        roadBoxes = WithoutContained(roadBoxes);
        var grass = CreateUrpMaterial("Mat_AnimeGrass_LP", new Color(0.36f, 0.72f, 0.38f, 1f), Color.black);
        grass.SetCulling(CullMode.Off);
        var wood = CreateUrpMaterial("Mat_AnimeWood_LP", new Color(0.4f, 0.26f, 0.18f, 1f), Color.black);
        var sakura = CreateUrpMaterial("Mat_AnimeSakura_LP", new Color(1f, 0.66f, 0.76f, 1f), Color.black);
        var sakuraDark = CreateUrpMaterial("Mat_AnimeSakuraDark_LP", new Color(0.96f, 0.52f, 0.68f, 1f), Color.black);
        var pine = CreateUrpMaterial("Mat_AnimePine_LP", new Color(0.16f, 0.45f, 0.24f, 1f), Color.black);
        // The road's torii span the camera's whole view as it passes under them.
        var torii = CreateUrpMaterial("Mat_AnimeTorii_LP", LargeSurface(new Color(0.88f, 0.2f, 0.14f, 1f)), Color.black);
        var trim = CreateUrpMaterial("Mat_AnimeTrim_LP", new Color(0.12f, 0.12f, 0.16f, 1f), Color.black);
        var stone = CreateUrpMaterial("Mat_AnimeStone_LP", new Color(0.6f, 0.62f, 0.66f, 1f), Color.black);
        var lantern = CreateUrpMaterial("Mat_AnimeLantern_LP", new Color(1f, 0.88f, 0.45f, 1f), Color.black);

        var rnd = new SeededRandom(info.Number * 1000 + 42);
        Primitive.CreateVisual(PrimitiveType.Cube, "Valley_Base_Floor", parent, new Vector3(0f, -0.95f, fullLength / 2f),
            new Vector3(130f, 0.4f, fullLength + 140f), grass);
        BuildStrips(parent, fullLength, halfW, grass, roadBoxes, volcanic: false);

        void PlaceTree(float x, float z)
        {
            float y = GetGroundHeight(x, z, roadBoxes, halfW);
            float scale = 0.85f + 0.5f * U(rnd);
            var at = new Vector3(x, y, z);
            if (rnd.Range(0, 4) != 0) CreateLowPolySakuraTree(parent, at, scale, wood, rnd.Range(0, 2) == 0 ? sakura : sakuraDark);
            else CreateLowPolyPineTree(parent, at, scale, wood, pine);
        }

        for (float b = 15f; b < fullLength + 30f; b += 16f)
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                float x = -(halfW + 4.5f + 18f * U(rnd));
                float z = b - 5f + 10f * U(rnd);
                if (GetDistanceToAnyRoad(x, z, roadBoxes, halfW) < TreeClearance) continue;
                PlaceTree(x, z);
                break;
            }
            for (int attempt = 0; attempt < 3; attempt++)
            {
                float x = halfW + 4.5f + 18f * U(rnd);
                float z = b - 5f + 10f * U(rnd);
                // Beside a chicane leg the tree moves out past it.
                if (GetDistanceToAnyRoad(x, z, roadBoxes, halfW) < TreeClearance) x += 22f;
                if (GetDistanceToAnyRoad(x, z, roadBoxes, halfW) < TreeClearance) continue;
                PlaceTree(x, z);
                break;
            }
            if (rnd.Range(0, 3) == 0)
            {
                int side = rnd.Range(0, 2);
                float m = halfW + 5f + 16f * U(rnd);
                float x = side == 0 ? -m : m;
                float z = b + 5f;
                if (GetDistanceToAnyRoad(x, z, roadBoxes, halfW) >= TreeClearance)
                    CreateLowPolyRock(parent, new Vector3(x, GetGroundHeight(x, z, roadBoxes, halfW) + 0.15f, z), stone, rnd);
            }
        }

        foreach (float z in (ReadOnlySpan<float>)[40f, 160f, 300f, 440f, 560f])
            if (OnClearRoad(z, fullLength - 30f, roadBoxes, halfW))
                CreateLowPolyToriiGate(parent, new Vector3(0f, 0f, z), trackWidth, torii, trim);

        for (float z = 25f; z < fullLength; z += 35f)
        {
            if (!OnClearRoad(z, fullLength, roadBoxes, halfW)) continue;
            CreateLowPolyStoneLantern(parent, new Vector3(-halfW - 0.7f, 0f, z), stone, lantern);
            CreateLowPolyStoneLantern(parent, new Vector3(halfW + 0.7f, 0f, z), stone, lantern);
        }
    }

    // Gates and lanterns stand only on the straight road, away from chicanes.
    private static bool OnClearRoad(float z, float below, IReadOnlyList<RoadBox2D> boxes, float halfW) =>
        z < below && GetDistanceToAnyRoad(0f, z, boxes, halfW) == 0f && !IsNearChicane(z, boxes);

    public static void BuildVolcanicCanyon(Transform parent, LevelInfo info, float fullLength, float trackWidth, IReadOnlyList<RoadBox2D> roadBoxes)
    {
        float halfW = trackWidth / 2f;
        roadBoxes = WithoutContained(roadBoxes);
        var basalt = CreateUrpMaterial("Mat_BasaltRock_LP", new Color(0.1f, 0.08f, 0.11f, 1f), Color.black);
        basalt.SetCulling(CullMode.Off);
        // The lava reads as saturated red on screen: a sign or a deck passing in front of a field of it is a red
        // flash. With reduced flashing it flows a shade more amber.
        var lava = CreateUrpMaterial("Mat_LavaFlow_LP", LargeSurface(new Color(1f, 0.35f, 0.05f, 1f)), LargeSurface(new Color(3.5f, 1.33f, 0.28f, 3.5f)));
        var support = CreateUrpMaterial("Mat_HighwaySupport_LP", new Color(0.14f, 0.15f, 0.18f, 1f), Color.black);
        var neon = CreateUrpMaterial("Mat_VolcanicNeon_LP", LargeSurface(new Color(1f, 0.5f, 0.05f, 1f)), LargeSurface(new Color(3f, 1.5f, 0.15f, 3f)));

        var rnd = new SeededRandom(info.Number * 2000 + 77);
        Primitive.CreateVisual(PrimitiveType.Cube, "Lava_River_Chasm", parent, new Vector3(0f, -4.2f, fullLength / 2f),
            new Vector3(130f, 1f, fullLength + 140f), lava);
        BuildStrips(parent, fullLength, halfW, basalt, roadBoxes, volcanic: true);

        void PlaceColumn(float x, float b)
        {
            float ground = CalcVolcanicY(x, b, roadBoxes, halfW);
            float height = 5f + 12f * U(rnd);
            float dz = 6f * U(rnd) - 3f;
            CreateLowPolyBasaltColumn(parent, new Vector3(x, ground + 0.35f * height, b + dz), 2.8f, height, basalt);
        }

        for (float b = 15f; b < fullLength + 20f; b += 18f)
        {
            float x = -(halfW + 4f + 16f * U(rnd));
            if (GetDistanceToAnyRoad(x, b, roadBoxes, halfW) >= ColumnClearance) PlaceColumn(x, b);
            x = halfW + 4f + 16f * U(rnd);
            if (GetDistanceToAnyRoad(x, b, roadBoxes, halfW) < ColumnClearance) x = 29f + 14f * U(rnd);
            if (GetDistanceToAnyRoad(x, b, roadBoxes, halfW) >= ColumnClearance) PlaceColumn(x, b);
        }

        for (float z = 20f; z < fullLength; z += 28f)
            CreateHighwaySupportPylon(parent, new Vector3(0f, 0f, z), halfW, support, neon);
    }

    /// <summary>A colour for scenery big enough to fill a part of the screen: held from saturated red with reduced flashing.</summary>
    private static Color LargeSurface(Color c) => GameSettings.ReduceFlashing ? FlashSafety.LimitRed(c) : c;

    public static void BuildCyberCorridor(Transform parent, LevelInfo info, float fullLength, float trackWidth)
    {
        float halfW = trackWidth / 2f;
        var row = TierThemes.For(info.Tier);
        var corridor = CreateUrpMaterial("Mat_CyberCorridor_LP", new Color(0.08f, 0.08f, 0.12f, 1f), Color.black);
        // The towers' neon edges and the pylons sweep past a turning camera: no saturated red with reduced flashing.
        var theme = CreateUrpMaterial("Mat_CyberTheme_LP", LargeSurface(info.ThemeColor), LargeSurface(info.ThemeColor * 3f));
        var gridBase = CreateUrpMaterial("Mat_CyberGridBase_LP", row.SceneryFloor, Color.black);
        var facade = CorridorDressing.FacadeMaterial(info.ThemeColor);

        Primitive.CreateVisual(PrimitiveType.Cube, "Cyber_Base_Floor", parent, new Vector3(0f, -2.5f, fullLength / 2f),
            new Vector3(80f, 1f, fullLength + 100f), gridBase);
        var towerScale = new Vector3(6f, 18f, 6f);
        for (float z = 20f; z < fullLength; z += 30f)
        {
            CreateHighwaySupportPylon(parent, new Vector3(0f, 0f, z), halfW, corridor, theme);
            var left = Primitive.CreateVisual(PrimitiveType.Cube, "CyberTower_L", parent, new Vector3(-halfW - 14f, 7f, z), towerScale, facade);
            var right = Primitive.CreateVisual(PrimitiveType.Cube, "CyberTower_R", parent, new Vector3(halfW + 14f, 7f, z), towerScale, facade);
            CorridorDressing.Dress(row.Corridor, parent, left.transform, -1f, z, corridor, theme);
            CorridorDressing.Dress(row.Corridor, parent, right.transform, 1f, z, corridor, theme);
        }
    }
}
