/*
 * Pins down the conventions of the transform hierarchy and of the Mathx helpers: axis directions,
 * the order of Euler turns, angle ranges, tie rounding and damping. Most expected values are
 * worked out by hand, and rotations are compared by what they do rather than by their components.
 * The transform tests build small parent and child trees and read them back in world and local
 * space.
 */
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Core;

public class TransformAndMathTests
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one starts in its own
    /// empty, active world.
    /// </summary>
    public TransformAndMathTests() => new World().Activate();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotating_forward_by_90_about_y_points_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, 90, 0)));
        // Z first, then X, then Y.
        var q = Mathx.Euler(90, 90, 0);
        // With X first, +Y turns onto the Z axis and the Y turn then carries it to the X axis. Y
        // first would leave +Y in place and end on the Z axis, so this vector tells the two orders
        // apart.
        Near(Vector3.Transform(Vector3.Transform(Vector3.UnitY, Mathx.Euler(90, 0, 0)), Mathx.Euler(0, 90, 0)),
            Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(80f, 350f, 10f)]
    [InlineData(300f, 200f, 100f)] // X of 300 is −60: inside −90..90
    [InlineData(0f, 270f, 0f)]
    public void Euler_decomposition_round_trips(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 360f);
        // A quaternion and its negative describe the same rotation, so a dot product near −1
        // passes as well as one near 1.
        Assert.True(Quaternion.Dot(Mathx.Euler(x, y, z), Mathx.Euler(e)) is > 0.9999f or < -0.9999f, $"{e}");
    }

    [Fact]
    public void Euler_decomposition_of_a_flipped_pitch_comes_back_through_yaw_and_roll()
    {
        // A pitch of 120° cannot be an X angle in −90..90: it reads as X 60 with yaw and roll 180.
        var e = Mathx.ToEuler(Mathx.Euler(120f, 0f, 0f));
        Assert.Equal(60f, e.X, 3);
        Assert.Equal(180f, e.Y, 3);
        Assert.Equal(180f, e.Z, 3);
    }

    [Fact]
    public void Hierarchy_composes_rotation_and_non_uniform_scale()
    {
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Mathx.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 1, 1);
        var child = new GameObject("C").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        // Local +X is scaled by 2 and then turned to world −Z.
        Near(new Vector3(10, 0, -2), child.position);

        // Setting the world position has to solve for the local one. The offset from the parent is
        // (0, 0, 5); undoing the turn gives −5 along local X, and dividing by the scale of 2 gives
        // −2.5.
        child.position = new Vector3(10, 0, 5);
        Near(new Vector3(10, 0, 5), child.position);
        Near(new Vector3(-2.5f, 0, 0), child.localPosition);

        var worldRot = child.rotation;
        // Passing true keeps the world pose while the parent changes, whereas the false above kept
        // the local values.
        child.SetParent(null, true);
        Near(new Vector3(10, 0, 5), child.position);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, child.rotation)) > 0.9999f);
        Assert.Same(parent.gameObject.transform.root, parent);
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var root = new GameObject("Root").transform;
        var a = new GameObject("A").transform; a.SetParent(root);
        var b = new GameObject("B").transform; b.SetParent(a);
        var c = new GameObject("C").transform; c.SetParent(root);
        Assert.Same(b, root.Find("A/B"));
        Assert.Null(root.Find("A/X"));
        // B sits below A, so the bare name fails: each part of a path is looked up among direct
        // children, not among all descendants.
        Assert.Null(root.Find("B"));
        a.SetAsLastSibling();
        Assert.Same(c, root.GetChild(0));
        Assert.Same(a, root.GetChild(1));
        // b is a grandchild of root, so this would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]   // lands exactly when closer
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    public void Move_towards(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(from, to, step), 5);

    [Fact]
    public void Smooth_damp_converges_without_passing_the_target()
    {
        float v = 0f, x = 0f;
        float prev = x;
        for (int i = 0; i < 120; i++)
        {
            // The velocity in v carries over from call to call, so the same variable must be
            // passed each frame. The check below allows a tiny step back for rounding but no value
            // above the target.
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.12f, 1f / 60f);
            Assert.True(x >= prev - 1e-5f && x <= 10f, $"frame {i}: {x}");
            prev = x;
        }
        Assert.Equal(10f, x, 2);

        // A huge step that would overshoot clamps to the target and stops.
        float v2 = 50f;
        // The gap is 0.1 but the velocity is 50 over a full second. Both results are compared
        // without tolerance: the target is hit exactly and the velocity is zeroed, so the next
        // call starts from rest.
        float r = Mathx.SmoothDamp(9.9f, 10f, ref v2, 0.1f, 1f);
        Assert.Equal(10f, r);
        Assert.Equal(0f, v2);
    }

    /// <summary>
    /// The result lies above −180 and goes up to 180 inclusive: from 90 to −90 the plain difference
    /// is −180, which comes back as 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, -90f, 180f)]
    public void Delta_angle_is_the_short_way(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 4);

    [Fact]
    public void Smooth_damp_angle_turns_the_short_way()
    {
        float v = 0f;
        float a = Mathx.SmoothDampAngle(350f, 10f, ref v, 0.08f, 1f / 60f);
        // The short way from 350 to 10 leads up through 360, so the value must grow; the long way
        // would fall below 350.
        Assert.True(a > 350f, $"{a}");
    }

    [Theory]
    [InlineData(44f, 0f)]
    [InlineData(45f, 0f)]     // tie to the even multiple (0 × 90)
    [InlineData(135f, 180f)]  // tie: 1.5 → 2
    [InlineData(225f, 180f)]  // tie: 2.5 → 2
    [InlineData(46f, 90f)]
    public void Round_to_multiple_ties_to_even(float v, float expected) =>
        Assert.Equal(expected, Mathx.RoundToMultiple(v, 90f));

    [Fact]
    public void Colours_compare_within_a_tiny_squared_distance()
    {
        Assert.True(new Color(0, 0, 0, 1) == new Color(0.000001f, 0, 0, 1));
        // The two differ in alpha alone, so alpha counts in the comparison.
        Assert.False(new Color(0, 0, 0, 1) == new Color(0, 0, 0, 0));
        Assert.True(new Color(12f, 4f, 0f, 1f) != Color.white);
    }
}
