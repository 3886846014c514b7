/*
 * Checks the geometry that LineRenderer and TrailRenderer hand to a RibbonBuffer, and how a trail
 * gains and loses points over time. Tests place the points or move the object, step the world
 * where time matters, build a ribbon for a given camera and measure it. A ribbon holds two
 * vertices per point, which Side and Centre turn back into a width and a position. Trails need a
 * Step after each move, because they record points there, while plain lines can be built at once.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Effects;

public class LineAndTrailTests
{
    private const float Dt = 1f / 60f;

    private static World NewWorld() => new World { RethrowExceptions = true }.Activate();

    /// <summary>
    /// A fresh buffer per call lets a test keep one result while it builds another.
    /// </summary>
    private static RibbonBuffer Build(IRibbonRenderer r, Vector3 camera)
    {
        var buffer = new RibbonBuffer();
        buffer.Build(r, camera);
        return buffer;
    }

    /// <summary>
    /// Point i owns vertices 2i and 2i + 1, one on each edge. Their difference spans the ribbon, so
    /// its length is the width, and their midpoint lies on the line.
    /// </summary>
    private static Vector3 Side(RibbonBuffer b, int point) => b.positions[2 * point + 1] - b.positions[2 * point];
    private static Vector3 Centre(RibbonBuffer b, int point) => (b.positions[2 * point + 1] + b.positions[2 * point]) * 0.5f;

    [Theory]
    [InlineData(0f, 1f, -10f)] // behind the line, looking along +Z
    [InlineData(0f, 11f, 0f)]  // straight above
    [InlineData(3f, 5f, -6f)]  // above and to the side
    [InlineData(-40f, 2f, 1f)] // almost along the line
    public void Line_ribbon_width_lies_across_the_view(float cx, float cy, float cz)
    {
        NewWorld();
        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions(new[] { new Vector3(-2f, 1f, 0f), new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f) });
        line.startWidth = line.endWidth = 0.22f;
        var camera = new Vector3(cx, cy, cz);

        var b = Build(line, camera);

        Assert.Equal(6, b.vertexCount);
        // Three points make two segments, each of two triangles: 2 × 2 × 3 = 12 indices.
        Assert.Equal(12, b.indexCount);
        for (int i = 0; i < 3; i++)
        {
            var side = Side(b, i);
            var centre = Centre(b, i);
            // From (−40, 2, 1) the view runs almost parallel to the line, yet the width must stay
            // 0.22 there too.
            Assert.Equal(0.22f, side.Length(), 4);
            Assert.True(Vector3.Distance(centre, line.GetPosition(i)) < 1e-5f);
            Assert.Equal(0f, Vector3.Dot(side, Vector3.UnitX), 4);                       // across the line
            Assert.Equal(0f, Vector3.Dot(side, Vector3.Normalize(camera - centre)), 4); // and across the view
        }
    }

    [Fact]
    public void Line_in_local_space_moves_and_turns_with_its_object_and_world_space_does_not()
    {
        NewWorld();
        var go = new GameObject("Arc");
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.rotation = Mathx.Euler(0f, 90f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1f, 0f, 0f) });
        var camera = new Vector3(0f, 50f, 0f);

        line.useWorldSpace = false;
        var local = Build(line, camera);
        Assert.True(Vector3.Distance(Centre(local, 0), new Vector3(10f, 0f, 0f)) < 1e-5f);
        Assert.True(Vector3.Distance(Centre(local, 1), new Vector3(10f, 0f, -1f)) < 1e-5f); // +X turned 90° about Y

        // The same two positions are now taken as world coordinates, so the object's offset and
        // turn drop out of the next build.
        line.useWorldSpace = true;
        var worldSpace = Build(line, camera);
        Assert.True(Vector3.Distance(Centre(worldSpace, 1), new Vector3(1f, 0f, 0f)) < 1e-5f);
    }

    [Fact]
    public void Line_width_and_colour_run_along_its_length_by_distance()
    {
        NewWorld();
        var line = new GameObject("Rim").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(4f, 0f, 0f) });
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.red;
        line.endColor = Color.blue;

        var b = Build(line, new Vector3(0f, 0f, -10f));

        // The segments are 1 and 3 long, so the middle point lies at 1 / 4: the width is 0.2 +
        // 0.25 × 0.4 = 0.3, and the colour is a quarter blue. Spacing by index would have put it
        // at one half.
        Assert.Equal(0.3f, Side(b, 1).Length(), 4); // a quarter of the way along
        Assert.True(b.colors[2] == new Color(0.75f, 0f, 0.25f, 1f));
        Assert.Equal(0.25f, b.uvs[2].X, 5);
        Assert.Equal(0.6f, Side(b, 2).Length(), 4);
    }

    [Fact]
    public void Looped_line_closes_back_on_its_first_point()
    {
        NewWorld();
        var line = new GameObject("Ring").AddComponent<LineRenderer>();
        line.loop = true;
        line.positionCount = 4;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1f, 1f, 0f), Vector3.UnitY });

        var b = Build(line, new Vector3(0.5f, 0.5f, -5f));

        // The first point is repeated to close the ring, so four points give five pairs of
        // vertices.
        Assert.Equal(10, b.vertexCount);
        Assert.True(Vector3.Distance(Centre(b, 4), Centre(b, 0)) < 1e-5f);
    }

    // A trail on an object that the test moves before each frame.
    private static (World world, GameObject go, TrailRenderer trail) NewTrail(float time, float minVertexDistance = 0.1f)
    {
        var world = NewWorld();
        var go = new GameObject("CubeVisual");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minVertexDistance;
        return (world, go, trail);
    }

    [Fact]
    public void Trail_points_expire_after_its_time_and_a_resting_trail_vanishes()
    {
        var (world, go, trail) = NewTrail(time: 0.25f);
        float z = 0f;
        for (int f = 0; f < 40; f++)
        {
            go.transform.position = new Vector3(0f, 0f, z);
            world.Step(Dt);
            // One point per frame, none older than 0.25 s (15 frames, 7.5 units at this speed).
            Assert.InRange(trail.positionCount, 1, 16);
            // Index 0 is the oldest point. It is at most 15 frames behind, and at 0.5 units a
            // frame that makes 7.5 units. z grows after the checks, so here it is still the
            // object's position.
            Assert.True(trail.GetPosition(0).Z >= z - 7.5f - 1e-3f);
            z += 0.5f;
        }
        Assert.InRange(trail.positionCount, 15, 16);

        for (int f = 0; f < 20; f++) world.Step(Dt); // standing still for a third of a second
        // A resting trail keeps one point at the object so it can go on from there, but a single
        // place gives no strip to draw.
        Assert.Equal(0, trail.ribbonVertexCount);
        Assert.Equal(1, trail.positionCount);
    }

    [Fact]
    public void Trail_adds_a_point_only_after_moving_the_minimum_distance_and_its_head_follows_the_object()
    {
        var (world, go, trail) = NewTrail(time: 5f, minVertexDistance: 0.1f);
        for (int k = 0; k < 30; k++)
        {
            go.transform.position = new Vector3(0f, 0f, 0.04f * k);
            world.Step(Dt);
        }

        // Two moves cover 0.08 units, too little, and three cover 0.12, so a point is added each
        // third frame. All 30 frames take half a second, so none expires within the 5 s.
        Assert.Equal(10, trail.positionCount); // at k = 0, 3, 6, ..., 27
        for (int i = 1; i < trail.positionCount; i++)
            Assert.True(trail.GetPosition(i).Z - trail.GetPosition(i - 1).Z >= 0.1f - 1e-5f);

        var b = Build(trail, new Vector3(5f, 0f, 0.5f));
        // Ten recorded points plus the head make eleven pairs. The ribbon runs from newest to
        // oldest, the reverse of GetPosition, so the head comes first.
        Assert.Equal(22, b.vertexCount);
        Assert.Equal(0.04f * 29, Centre(b, 0).Z, 4); // the head, where the object is now
        Assert.Equal(0.04f * 27, Centre(b, 1).Z, 4); // the newest recorded point
    }

    [Fact]
    public void Trail_clear_empties_it_and_it_starts_again_from_where_the_object_is()
    {
        var (world, go, trail) = NewTrail(time: 5f);
        for (int k = 0; k < 10; k++) { go.transform.position = new Vector3(0f, 0f, k); world.Step(Dt); }

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.Equal(0, trail.ribbonVertexCount);

        go.transform.position = new Vector3(0f, 0f, -50f); // a respawn far away
        world.Step(Dt);
        // One point means that no strip is drawn from the old place at 9 to the new one at −50.
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(-50f, trail.GetPosition(0).Z);
    }

    [Fact]
    public void Trail_that_stops_emitting_adds_nothing_and_lets_its_points_run_out()
    {
        var (world, go, trail) = NewTrail(time: 0.5f);
        for (int k = 0; k < 10; k++) { go.transform.position = new Vector3(0f, 0f, k); world.Step(Dt); }
        int before = trail.positionCount;

        trail.emitting = false;
        for (int k = 10; k < 20; k++) { go.transform.position = new Vector3(0f, 0f, k); world.Step(Dt); }
        Assert.True(trail.positionCount <= before);
        // The last point recorded while emitting was at 9, so the object's later moves up to 19
        // must leave no trace.
        Assert.True(trail.GetPosition(trail.positionCount - 1).Z <= 9f); // nothing new, and the head is not drawn
        // With emission off there is no extra pair for the head, just two vertices per recorded
        // point.
        Assert.Equal(2 * trail.positionCount, trail.ribbonVertexCount);

        for (int k = 0; k < 40; k++) world.Step(Dt);
        // After 40 more frames, 0.67 s, even the last point is gone, unlike a resting trail that
        // still emits, which keeps one.
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        world.Step(Dt);
        Assert.Equal(1, trail.positionCount);
    }

    [Fact]
    public void Trail_width_and_colour_follow_the_age_of_each_point()
    {
        var (world, go, trail) = NewTrail(time: 1f);
        var curve = new AnimationCurve(new Keyframe(0f, 0.42f), new Keyframe(0.7f, 0.35f), new Keyframe(1f, 0.2f));
        trail.widthCurve = curve;
        var g = new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.95f, 0.3f), 0f), new GradientColorKey(new Color(1f, 0.55f, 0.05f), 1f) },
            new[] { new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f) });
        trail.colorGradient = g;
        for (int k = 0; k < 50; k++) { go.transform.position = new Vector3(0f, 0f, 0.5f * k); world.Step(Dt); }

        var b = Build(trail, new Vector3(10f, 0f, 12f));

        // 50 frames stay under the 1 s lifetime, so no point has expired. The head coincides with
        // the newest point and adds no pair of its own.
        Assert.Equal(100, b.vertexCount); // a point every frame; the head sits on the newest one
        foreach (int j in new[] { 0, 12, 30, 42, 49 })
        {
            // Age divided by the trail's time of 1 s is the position on the curve. Frames 30 and
            // 42 land on the keys at 0.5 and 0.7.
            float t = j / 60f; // the j-th newest point is j frames old
            Assert.Equal(curve.Evaluate(t), Side(b, j).Length(), 3);
            Assert.Equal(g.Evaluate(t).a, b.colors[2 * j].a, 3);
        }
    }

    [Fact]
    public void Trail_with_autodestruct_removes_its_object_once_it_has_run_out()
    {
        var (world, go, trail) = NewTrail(time: 0.2f);
        trail.autodestruct = true;
        for (int k = 0; k < 5; k++) { go.transform.position = new Vector3(0f, 0f, k); world.Step(Dt); }
        for (int k = 0; k < 10; k++) world.Step(Dt);
        // The newest point is 10 frames old, 0.17 s, so part of the trail is still alive. Ten
        // frames later it is past 0.2 s and the object goes, although emitting was never turned
        // off.
        Assert.False(go == null);
        for (int k = 0; k < 10; k++) world.Step(Dt);
        Assert.True(go == null);
    }
}
