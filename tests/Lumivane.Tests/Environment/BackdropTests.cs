/*
 * Checks the scenery that CyberEnvironment builds behind the track: a cyber world and an anime
 * world, each under its own root. Director sets up a fresh world, a camera and the component, and
 * Find looks up the built objects by path for checks on placement, scale and materials. The mesh
 * and texture generators are static, so their tests call them directly and compare vertices,
 * normals and single pixels with worked values. The viewer looks along +Z, so faces meant to be
 * seen have normals towards −Z.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Environment;

namespace Lumivane.Tests.Environment;

public class BackdropTests
{
    /// <summary>
    /// The world is activated first because the objects made after it are not handed one. Both
    /// scenery roots are already built when AddComponent returns, so tests can read them without
    /// stepping a frame.
    /// </summary>
    private static CyberEnvironment Director()
    {
        new World { RethrowExceptions = true }.Activate();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        return new GameObject(CyberEnvironment.ObjectName).AddComponent<CyberEnvironment>();
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or missing object is reported by name and
    /// not as a null reference further on.
    /// </summary>
    private static Transform Find(CyberEnvironment d, string path) =>
        d.transform.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under the director");

    /// <summary>
    /// These are world positions, so a nested entry such as Cloud_3/Puff_2 also checks the offsets
    /// of its parents.
    /// </summary>
    [Theory]
    [InlineData("Cyber_World_Root/Sky_Backdrop", 0f, 50f, 0f)]
    [InlineData("Cyber_World_Root/Synthwave_Sun", 0f, 18f, 160f)]
    [InlineData("Cyber_World_Root/Cyber_Mountains", 0f, 0f, 145f)]
    [InlineData("Cyber_World_Root/Cyber_City_Skyline", 0f, 0f, 130f)]
    [InlineData("Cyber_World_Root/Sky_Laser_Beams/Sky_Laser_2", 35f, 70f, 120f)]
    [InlineData("Cyber_World_Root/Cyber_Floor_Grid", 0f, -0.45f, 80f)]
    [InlineData("Anime_World_Root/Anime_Meadow_Floor", 0f, -0.98f, 80f)]
    [InlineData("Anime_World_Root/Anime_Sky_Backdrop", 0f, 60f, 0f)]
    [InlineData("Anime_World_Root/Anime_Mount_Fuji", 10f, 0f, 178f)]
    [InlineData("Anime_World_Root/Anime_Green_Hills", 0f, 0f, 168f)]
    [InlineData("Anime_World_Root/Anime_Cumulus_Clouds", 0f, 40f, 156f)]
    [InlineData("Anime_World_Root/Anime_Cumulus_Clouds/Cloud_3/Puff_2", 117f, 43f, 176.5f)]
    public void Backdrop_objects_stand_where_the_horizon_distance_puts_them(string path, float x, float y, float z)
    {
        var d = Director();
        Assert.True(Vector3.Distance(new Vector3(x, y, z), Find(d, path).position) < 1e-3f);
    }

    [Fact]
    public void The_cyber_world_is_built_in_order_with_its_materials()
    {
        var d = Director();
        var cyber = d.cyberWorldRoot!.transform;
        // Compares the whole list, so an added, removed or reordered child fails here too.
        Assert.Equal(new[] { "Sky_Backdrop", "Synthwave_Sun", "Cyber_Mountains", "Cyber_City_Skyline", "Sky_Laser_Beams", "Cyber_Floor_Grid" },
            Enumerable.Range(0, cyber.childCount).Select(i => cyber.GetChild(i).gameObject.name));
        var anime = d.animeWorldRoot!.transform;
        Assert.Equal(new[] { "Anime_Meadow_Floor", "Anime_Sky_Backdrop", "Anime_Mount_Fuji", "Anime_Green_Hills", "Anime_Cumulus_Clouds", "Sakura_Petals_Root" },
            Enumerable.Range(0, anime.childCount).Select(i => anime.GetChild(i).gameObject.name));
        // The anime root starts inactive but is fully built, and its children can still be found
        // by path.
        Assert.False(d.animeWorldRoot.activeSelf);

        Assert.Equal(new Vector3(65f, 65f, 1f), d.sunTransform!.localScale);
        var building5 = Find(d, "Cyber_World_Root/Cyber_City_Skyline/Building_5");
        // With a height of 42, a box centred at 20.5 has its base at 20.5 - 21 = -0.5, level with
        // the foot of the mountain mesh.
        Assert.Equal(new Vector3(38f, 20.5f, 0f), building5.localPosition);
        Assert.Equal(new Vector3(7f, 42f, 6f), building5.localScale);
        Assert.Equal("Mat_WindowPink", building5.Find("Spire")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        Assert.Equal("Mat_WindowCyan", Find(d, "Cyber_World_Root/Cyber_City_Skyline/Building_4/Spire").GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        var laser0 = Find(d, "Cyber_World_Root/Sky_Laser_Beams/Sky_Laser_0");
        Assert.Equal(new Vector3(1f, 80f, 1f), laser0.localScale);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows about half a degree of difference.
        Assert.True(Quaternion.Dot(Mathx.Euler(25f, 0f, -37.5f), laser0.localRotation) > 0.99999f);
        Assert.Equal("Mat_SkyLaserCyan", laser0.GetComponent<MeshRenderer>()!.sharedMaterial!.name);

        var grid = Find(d, "Cyber_World_Root/Cyber_Floor_Grid");
        Assert.Equal(new Vector3(220f, 160f, 1f), grid.localScale);
        Assert.Equal(new Vector2(30f, 30f), d.gridMaterial!.mainTextureScale);
        Assert.True(d.gridMaterial.isTransparent);
        // The grid floor faces up.
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, grid.rotation), Vector3.UnitY) > 0.9999f);

        var rim = Find(d, "Cyber_World_Root/Cyber_Mountains/Mountain_Neon_Rim").GetComponent<LineRenderer>()!;
        // One point for each of the ridge mesh's 34 columns. The points are in local space, so the
        // line moves with its object.
        Assert.Equal(34, rim.positionCount);
        Assert.Equal(0.55f, rim.startWidth);
        Assert.False(rim.useWorldSpace);
        // The rim must use the very material the director holds, so that a change made through
        // rimMaterial shows on the line.
        Assert.Same(d.rimMaterial, rim.sharedMaterial);
    }

    [Fact]
    public void The_ridge_mesh_has_34_columns_low_in_the_middle_and_the_rim_runs_just_in_front_of_its_peaks()
    {
        var mesh = CyberEnvironment.BuildMountainMesh(out var rim);
        Assert.Equal("Mesh_CyberMountains", mesh.name);
        // 34 columns of two vertices make 68, and the 33 quads between them need 33 * 6 = 198
        // indices. Each column stores its foot at 2 * i and its peak at 2 * i + 1.
        Assert.Equal(68, mesh.vertexCount);
        Assert.Equal(68, mesh.uv.Length);
        Assert.Equal(198, mesh.triangles.Length);
        Assert.Equal(68, mesh.normals.Length);
        Assert.Equal(new Vector3(-130f, -0.5f, 0f), mesh.vertices[0]);
        Assert.Equal(130f, mesh.vertices[67].X, 3);
        Assert.Equal(new Vector2(1f, 1f), mesh.uv[67]);
        for (int i = 0; i < 34; i++)
        {
            float h = CyberEnvironment.MountainPeakHeight(i);
            // The raw height lies between 4 and 30 and the factor between about 0.25 and 1, with
            // 3.5 added after. That gives 4 * 0.25 + 3.5 = 4.5 at the least and 30 + 3.5 = 33.5 at
            // the most.
            Assert.InRange(h, 4.5f, 33.5f);
            // The rim sits 0.05 nearer the viewer than the mesh, which keeps the two from lying in
            // the same plane.
            Assert.Equal(new Vector3(mesh.vertices[2 * i + 1].X, h, -0.05f), rim[i]);
        }
        // The ends use the full height factor, the middle about a quarter of it.
        static float Raw(int i) => (MathF.Sin(0.85f * i) * 0.5f + 0.5f) * 16f + (MathF.Cos(1.8f * i) * 0.5f + 0.5f) * 10f + 4f;
        // Raw(0) is 8 + 10 + 4 = 22, so the first peak stands at 25.5.
        Assert.Equal(Raw(0) + 3.5f, CyberEnvironment.MountainPeakHeight(0), 4);
        Assert.Equal(Raw(33) + 3.5f, CyberEnvironment.MountainPeakHeight(33), 4);
        // With 34 columns the centre falls at 16.5, between these two.
        foreach (int mid in new[] { 16, 17 })
        {
            // Undoes the height formula by taking off the 3.5 offset and dividing by the raw
            // height, which leaves only the factor.
            float factor = (CyberEnvironment.MountainPeakHeight(mid) - 3.5f) / Raw(mid);
            Assert.InRange(factor, 0.25f, 0.26f);
        }
        // The faces look at the viewer (along −Z).
        Assert.All(mesh.normals, n => Assert.True(n.Z < -0.99f));
    }

    [Fact]
    public void The_sun_is_solid_at_its_centre_row_striped_below_and_transparent_outside_its_disc()
    {
        var sun = CyberEnvironment.GenerateSunTexture(256);
        Assert.Equal((256, 256), (sun.width, sun.height));
        Assert.Equal(TextureWrapMode.Clamp, sun.wrapMode);
        Assert.Equal(255, sun.GetPixel32(128, 128).a);
        Assert.Equal(0, sun.GetPixel32(128, 0).a);
        Assert.Equal(0, sun.GetPixel32(0, 128).a);
        // Row 12 lies in a gap (12 mod 11.95 is below the widest gap); row 20 between gaps is solid at the centre.
        Assert.Equal(0, sun.GetPixel32(128, 12).a);
        // 20 mod 11.95 is 8.05, which is past the gap at the start of that stripe period.
        Assert.Equal(255, sun.GetPixel32(128, 20).a);
        // Yellow at the top centre, pinker lower down.
        var top = (Color)sun.GetPixel32(128, 240);
        var low = (Color)sun.GetPixel32(128, 66);
        // Row 66 has to be solid before its colour is compared, since a pixel in a gap would say
        // nothing about the gradient.
        Assert.Equal(1f, low.a);
        Assert.True(top.g > low.g && top.b < low.b);
    }

    [Fact]
    public void Sky_and_grid_textures_follow_their_gradients_and_border()
    {
        var sky = CyberEnvironment.GenerateSkyGradientTexture(256);
        Assert.Equal((4, 256), (sky.width, sky.height));
        // Expected colours go through the same Color to Color32 conversion, so rounding to bytes
        // can't cause a mismatch. Row 0 is the horizon end of the gradient and row 255 the top.
        Assert.Equal((Color32)new Color(0.25f, 0.05f, 0.22f, 1f), sky.GetPixel32(0, 0));
        Assert.Equal((Color32)new Color(0.02f, 0.01f, 0.06f, 1f), sky.GetPixel32(3, 255));
        Assert.Equal(sky.GetPixel32(0, 100), sky.GetPixel32(3, 100));

        var grid = CyberEnvironment.GenerateGridTexture(128);
        Assert.Equal(TextureWrapMode.Repeat, grid.wrapMode);
        // Column 2 is still border and so is row 125, three from the top edge of 128, while pixel
        // (3, 3) is already clear.
        Assert.Equal((Color32)new Color(0f, 0.9f, 1f, 0.9f), grid.GetPixel32(2, 64));
        Assert.Equal((Color32)new Color(0f, 0.9f, 1f, 0.9f), grid.GetPixel32(64, 125));
        Assert.Equal(0, grid.GetPixel32(3, 3).a);

        var anime = CyberEnvironment.GenerateAnimeSkyTexture(256, 256);
        // The gradient runs only from bottom to top, so the columns used here are arbitrary.
        Assert.Equal((Color32)new Color(0.88f, 0.94f, 1f, 1f), anime.GetPixel32(17, 0));
        Assert.Equal((Color32)new Color(0.2f, 0.52f, 0.9f, 1f), anime.GetPixel32(200, 255));
    }

    [Fact]
    public void The_cone_has_flat_outward_faces_with_a_crater_five_below_its_rim()
    {
        var mesh = CyberEnvironment.BuildFujiMesh();
        Assert.Equal("Mesh_LowPolyMountFuji", mesh.name);
        Assert.Equal(270, mesh.vertexCount);
        // The indices simply count up, so no vertex is shared between faces. That is what lets
        // each face have its own flat normal and colour.
        Assert.Equal(Enumerable.Range(0, 270), mesh.triangles);
        Assert.Equal(270, mesh.colors.Length);
        var crater = new Vector3(0f, 47f, 0f);
        for (int t = 0; t < 90; t++)
        {
            var c = mesh.colors[3 * t];
            // The 90 faces come in 18 groups of five: two lower flank faces in the dark colour,
            // two pale ones above, then one crater face. Faces 4, 9, 14 and so on are crater.
            bool isCrater = t % 5 == 4;
            var corners = new[] { mesh.vertices[3 * t], mesh.vertices[3 * t + 1], mesh.vertices[3 * t + 2] };
            Assert.Equal(isCrater, corners.Contains(crater));
            Assert.Equal(isCrater ? 0.9f : 1f, c.a, 5);
            Assert.Equal(isCrater ? 0.882f : t % 5 < 2 ? 0.35f : 0.98f, c.r, 3);
            // One normal per face. The flanks look up and away from the axis; the crater's faces look up into the
            // dip. Clockwise seen from the side the normal points to, as the renderer draws front faces.
            var n = mesh.normals[3 * t];
            Assert.Equal(n, mesh.normals[3 * t + 2]);
            Assert.Equal(1f, n.Length(), 4);
            var centre = (corners[0] + corners[1] + corners[2]) / 3f;
            // The face centre with its height removed gives the horizontal direction away from the
            // cone's axis.
            var outward = Vector3.Normalize(new Vector3(centre.X, 0f, centre.Z));
            Assert.True(n.Y > 0f, $"face {t} looks down");
            Assert.True(isCrater ? Vector3.Dot(n, outward) < 0f : Vector3.Dot(n, outward) > 0.3f, $"face {t}: {n}");
            // Ties the corner order to the stored normal. Swapping two corners would flip the
            // cross product and fail, even if the normal were left as it was.
            Assert.Equal(n, Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0])));
        }
        Assert.Equal(52f - 5f, crater.Y);
        // Vertex 12 is the first corner of face 4, the first crater face. It lies on the rim, at
        // height 52 and 14 from the axis.
        Assert.Equal(new Vector3(0f, 52f, 14f), mesh.vertices[3 * 4]);
    }

    [Fact]
    public void The_hills_span_420_in_23_panels_facing_the_viewer_and_the_clouds_are_four_groups_of_five()
    {
        var mesh = CyberEnvironment.BuildDistantHillsMesh();
        Assert.Equal(138, mesh.vertexCount);
        Assert.Equal(138, mesh.triangles.Length);
        Assert.Equal(-210f, mesh.vertices[0].X);
        // Each of the 23 panels has six vertices of its own, so index 6 * 22 + 5 = 137 is the last
        // corner of the last panel.
        Assert.Equal(210f, mesh.vertices[6 * 22 + 5].X, 3);
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(mesh.vertices, v => Assert.InRange(v.Y, -5f, 11.5f));

        var d = Director();
        var clouds = Find(d, "Anime_World_Root/Anime_Cumulus_Clouds");
        Assert.Equal(4, clouds.childCount);
        Assert.All(Enumerable.Range(0, 4), c => Assert.Equal(5, clouds.GetChild(c).childCount));
        Assert.Equal(new Vector3(14f, 10f, 10f), Find(d, "Anime_World_Root/Anime_Cumulus_Clouds/Cloud_0/Puff_0").localScale);
        var petals = Find(d, "Anime_World_Root/Sakura_Petals_Root");
        Assert.Equal(24, petals.childCount);
        var petalMat = petals.GetChild(0).GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Mat_SakuraPetal", petalMat.name);
        Assert.True(petalMat.isTransparent);
        // Petals are flat, so without culling they stay visible from behind as well.
        Assert.Equal(CullMode.Off, petalMat.cullMode);
        Assert.All(Enumerable.Range(0, 24), i =>
        {
            // Petal positions are checked against the box they must start in, not against exact
            // values.
            var p = petals.GetChild(i).position;
            Assert.InRange(p.X, -10f, 10f);
            Assert.InRange(p.Y, 2.5f, 8.5f);
            Assert.InRange(p.Z, 15f, 80f);
        });
    }
}
