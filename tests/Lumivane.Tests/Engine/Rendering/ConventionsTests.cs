/*
 * Pins down the conventions that camera, culling, mesh winding and fog code must share. The camera
 * tests project known points, cube triangles and boxes through a CameraView and check side, depth,
 * winding and visibility. The fog tests treat FogFactor as the reference: the cut and coarse
 * distances are fed back into it to see whether they give the promised visibility. Each test
 * builds its own view or settings, so order does not matter.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Rendering;

public class ConventionsTests
{
    /// <summary>
    /// The depth and frustum cases below depend on the near distance 0.3 and far distance 100 set
    /// here.
    /// </summary>
    private static CameraView Looking(float yawDegrees, Vector3? at = null) =>
        new(at ?? Vector3.Zero, Mathx.Euler(0f, yawDegrees, 0f), 60f, 16f / 9f, 0.3f, 100f);

    [Theory]
    // yaw, world point, expected screen side (x sign, y sign)
    [InlineData(0f, 2f, 0f, 10f, 1, 0)]      // looking +Z: +X is right
    [InlineData(0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]      // +Y is up
    [InlineData(90f, 10f, 0f, -2f, 1, 0)]    // looking +X: −Z is right
    [InlineData(180f, 2f, 0f, -10f, -1, 0)]  // looking −Z: +X is left
    public void Points_land_on_the_side_a_left_handed_viewer_sees_them(float yaw, float x, float y, float z, int sx, int sy)
    {
        var ndc = Looking(yaw).ToNdc(new Vector3(x, y, z));
        // Rounding comes before the sign because a turned view can leave a tiny residue where the
        // expected side is exactly 0, and Math.Sign would report that as 1 or -1.
        Assert.Equal(sx, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var view = Looking(0f);
        Assert.Equal(-1f, view.ToNdc(new Vector3(0, 0, 0.3f)).Z, 3);
        Assert.Equal(1f, view.ToNdc(new Vector3(0, 0, 100f)).Z, 3);
    }

    [Fact]
    public void Faces_turned_to_the_camera_are_clockwise_on_screen_and_the_others_counter_clockwise()
    {
        // A cube seen from a corner, through the real projection: the winding on screen must say which faces show.
        var view = new CameraView(new Vector3(3f, 2.5f, -4f), Mathx.LookRotation(-new Vector3(3f, 2.5f, -4f)), 60f, 1f, 0.3f, 100f);
        // The vertices go to the projection without a model transform, so the cube sits at the
        // world origin, where the camera is aimed.
        var cube = PrimitiveMeshes.Get(PrimitiveType.Cube);
        var v = cube.vertices;
        var t = cube.triangles;
        int shown = 0, hidden = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = view.ToNdc(v[t[i]]);
            var b = view.ToNdc(v[t[i + 1]]);
            var c = view.ToNdc(v[t[i + 2]]);
            // This is twice the signed area of the projected triangle. For (0,0), (1,0), (0,1) it
            // gives 1 * 1 - 0 * 0 = 1, which is counter-clockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X); // > 0: counter-clockwise with y up
            // The first corner's normal stands for the whole triangle, which holds only while cube
            // faces do not share smoothed normals.
            var normal = cube.normals[t[i]];
            // Facing is decided in world space, independently of the projection, so it can serve
            // as the expected value for the on-screen winding.
            bool facesCamera = Vector3.Dot(normal, view.Position - v[t[i]]) > 0f;
            Assert.Equal(facesCamera, RenderConventions.FrontFacesAreClockwise ? area < 0f : area > 0f);
            if (facesCamera) shown++; else hidden++;
        }
        // Three faces of two triangles each make 6; the counts also stop an empty mesh from
        // passing.
        Assert.Equal(6, shown);   // three faces seen from a corner
        Assert.Equal(6, hidden);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]    // behind
    [InlineData(0f, 0f, 150f, 1f, false)]    // beyond the far plane
    [InlineData(0f, 0f, 100.4f, 1f, true)]   // straddles the far plane
    [InlineData(40f, 0f, 10f, 1f, false)]    // far off to the right
    [InlineData(11f, 0f, 10f, 2f, true)]     // centre outside, left edge pokes into the view
    public void Frustum_keeps_boxes_that_reach_into_the_view(float x, float y, float z, float size, bool visible)
    {
        // The size is the full edge length: centre 100.4 with size 1 spans z 99.9 to 100.9 and so
        // crosses 100. In the last case the left edge is at x = 10, while the view's half width at
        // z = 10 is 10 * tan 30° * 16/9, about 10.26.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(size, size, size));
        Assert.Equal(visible, Looking(0f).Frustum.Intersects(box));
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.04f, 25f, 0.367879f)]
    [InlineData(FogMode.ExponentialSquared, 0.03f, 30f, 0.444858f)]
    [InlineData(FogMode.Linear, 0f, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 5f, 1f)]
    [InlineData(FogMode.Linear, 0f, 80f, 0f)]
    public void Fog_factor_follows_the_mode(FogMode mode, float density, float depth, float expected)
    {
        // Expected values: exp(-0.04 * 25) = 0.3679, exp(-(0.03 * 30)²) = 0.4449, and linear (50 -
        // 30) / (50 - 10) = 0.5. Depths outside 10 to 50 must clamp to 1 or 0.
        var s = new RenderSettings { fog = true, fogMode = mode, fogDensity = density, fogStartDistance = 10f, fogEndDistance = 50f };
        Assert.Equal(expected, RenderConventions.FogFactor(s, depth), 4);
        s.fog = false;
        Assert.Equal(1f, RenderConventions.FogFactor(s, depth));
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.01f, 1f)]
    [InlineData(FogMode.Exponential, 0.01f, 12f)]
    [InlineData(FogMode.ExponentialSquared, 0.0055f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0.0055f, 12f)]
    public void Far_cut_is_where_the_fog_leaves_less_than_the_picture_can_show(FogMode mode, float density, float brightness)
    {
        var s = new RenderSettings { fog = true, fogMode = mode, fogDensity = density };
        float cut = RenderConventions.FogCutDistance(s, brightness);
        // At the cut, the surface's remaining brightness must equal the threshold. With
        // exponential fog of density 0.01, doubling the brightness therefore moves the cut out by
        // ln 2 / 0.01, about 69.3.
        Assert.Equal(RenderConventions.FogVisibilityThreshold, RenderConventions.FogFactor(s, cut) * brightness, 6);
        // Brighter surfaces stay visible further.
        Assert.True(RenderConventions.FogCutDistance(s, brightness * 2f) > cut);
    }

    [Fact]
    public void Without_fog_or_density_nothing_is_cut()
    {
        // Infinity means no cut. Zero density needs the same answer, since its factor stays 1 at
        // any depth.
        Assert.Equal(float.PositiveInfinity, RenderConventions.FogCutDistance(new RenderSettings { fog = false }, 1f));
        Assert.Equal(float.PositiveInfinity,
            RenderConventions.FogCutDistance(new RenderSettings { fog = true, fogMode = FogMode.Exponential, fogDensity = 0f }, 1f));
    }

    [Theory]
    [InlineData(FogMode.Exponential, 0.0032f, 0f, 0f)]          // the valley's thin fog: far out
    [InlineData(FogMode.ExponentialSquared, 0.0055f, 0f, 0f)]   // the night fog
    [InlineData(FogMode.Linear, 0f, 100f, 500f)]
    [InlineData(FogMode.ExponentialSquared, 0.05f, 0f, 0f)]     // thick fog: held back to the least depth
    [InlineData(FogMode.Linear, 0f, 10f, 50f)]
    public void Coarse_copies_start_where_the_fog_leaves_little_and_never_near(FogMode mode, float density, float start, float end)
    {
        var s = new RenderSettings { fog = true, fogMode = mode, fogDensity = density, fogStartDistance = start, fogEndDistance = end };
        float d = RenderConventions.CoarseDepth(s);
        Assert.True(d >= RenderConventions.CoarseMinDepth);
        // The small allowance absorbs float rounding when the depth is solved from the visibility.
        Assert.True(RenderConventions.FogFactor(s, d) <= RenderConventions.CoarseVisibility + 1e-4f);
        // Equality holds only when the minimum did not take over; a depth raised to the minimum
        // may lie in thicker fog than required.
        if (d > RenderConventions.CoarseMinDepth)
            Assert.Equal(RenderConventions.CoarseVisibility, RenderConventions.FogFactor(s, d), 4);
        s.fog = false;
        Assert.Equal(float.PositiveInfinity, RenderConventions.CoarseDepth(s));
    }
}
