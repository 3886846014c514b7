using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Track;

public class FloorArrowTests
{
    /// <summary>Where a flat quad's long side (its local Y, laid along the floor) ends, nearer and further along dir.</summary>
    private static (Vector3 back, Vector3 front) Ends(Transform quad, Vector3 dir)
    {
        var axis = Vector3.Transform(Vector3.UnitY, quad.rotation) * (quad.lossyScale.Y * 0.5f);
        var a = quad.position + axis;
        var b = quad.position - axis;
        return Vector3.Dot(a, dir) > Vector3.Dot(b, dir) ? (b, a) : (a, b);
    }

    /// <summary>Distance across the arrow's line between two points on the floor.</summary>
    private static float Across(Vector3 a, Vector3 b, Vector3 dir)
    {
        var d = a - b;
        d -= dir * Vector3.Dot(d, dir);
        return d.Length();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_floor_arrow_of_a_chicane_points_the_way_out_of_its_corner(bool toRight)
    {
        var g = GameFixture.RunningOnBareRoad();
        var m = g.Builder.Materials;
        g.Builder.CreateChicaneSegment(60f, toRight, m.road, m.neonCurb, m.road, m.spike, m.pad, m.orb);
        var turns = g.Builder.GetComponentsInChildren<TrackTurn>();
        Assert.Equal(4, turns.Length);
        foreach (var turn in turns)
        {
            var exit = turn.ExitDirection;
            var arrow = turn.transform.Find("Floor_Turn_Arrow")!;
            var shaft = arrow.Find("ArrowShaft")!;
            var (leftBack, leftFront) = Ends(arrow.Find("ArrowHeadL")!, exit);
            var (rightBack, rightFront) = Ends(arrow.Find("ArrowHeadR")!, exit);
            var (_, shaftFront) = Ends(shaft, exit);
            string name = turn.gameObject.name;

            // Flat on the floor, the heads close in ahead: a tip on the exit side of the shaft.
            Assert.True(Across(leftFront, rightFront, exit) < 0.5f * Across(leftBack, rightBack, exit), $"{name}: heads spread out ahead");
            var tip = (leftFront + rightFront) * 0.5f;
            Assert.True(Vector3.Dot(tip - shaftFront, exit) > 0.3f, $"{name}: the tip is not ahead of the shaft");
            Assert.Equal(0f, Across(tip, shaft.position, exit), 1e-3f);
            foreach (var y in new[] { leftFront.Y, leftBack.Y, rightFront.Y, rightBack.Y })
                Assert.Equal(0.04f, y, 1e-4f);
        }
    }
}
