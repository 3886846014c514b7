/*
 * Builds a four-corner detour around a blocked stretch of road from platforms, turn triggers and
 * lethal walls. Pieces are laid in running order: out along a side branch, forward along a
 * parallel leg, back along a second branch and onto the main line. CreateWall and CreateTurn wrap
 * the two compound pieces. With zStart 100 and a right-hand chicane, the corners sit at (x, z) =
 * (0, 100), (20, 100), (20, 132) and (0, 132).
 */
using System.Globalization;
using System.Numerics;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>
    /// One chicane from <paramref name="zStart"/>: the straight road is walled off past the first corner, and the
    /// runner turns out to a parallel leg 20 to the side, runs 32 along it, and turns back (sides D, O, O, D).
    /// </summary>
    public void CreateChicaneSegment(float zStart, bool toRight, Material? roadMat, Material? curbMat, Material? turnNeonMat,
        Material? spikeMat, Material? padMat, Material? orbMat)
    {
        float w = trackWidth;
        // Mirrors the layout: sideways offsets and headings are multiplied by s, so a left chicane
        // uses x = -20 where a right one uses 20.
        float s = toRight ? 1f : -1f;
        var d = toRight ? TurnDirection.Right : TurnDirection.Left;
        var o = toRight ? TurnDirection.Left : TurnDirection.Right;
        float z3 = zStart + 32f;

        // The wall spans 2.9 to 4.1 past zStart, so a runner who misses the first turn meets it.
        CreateWall(Name("Main_Road_Blocked_Z{0:F0}", zStart), new Vector3(0f, 2f, zStart + 3.5f), new Vector3(w + 0.4f, 4f, 1.2f), spikeMat);
        CreateTurn(Name("Turn1_{0}_Z{1:F0}", d, zStart), d, new Vector3(0f, 0f, zStart), Vector3.UnitZ, new Vector3(s, 0f, 0f), turnNeonMat);
        CreatePlatform(new Vector3(0f, -0.5f, zStart), new Vector3(w, 1f, w), roadMat, "Corner1_Plat");
        // Extending the 20 between corner centres by w carries the slab under both corners, half a
        // road width past each centre.
        CreatePlatform(new Vector3(10f * s, -0.5f, zStart), new Vector3(w + 20f, 1f, w), roadMat, "Branch1_Road");
        CreatePlatform(new Vector3(10f * s, 0.05f, zStart + w / 2f), new Vector3(20f, 0.15f, 0.18f), curbMat, "Branch1_Curb_Top");
        CreatePlatform(new Vector3(10f * s, 0.05f, zStart - w / 2f), new Vector3(20f, 0.15f, 0.18f), curbMat, "Branch1_Curb_Bot");
        // The pad sits halfway along the branch, and its last argument is the branch's heading,
        // not the main road's.
        CreateJumpPad(new Vector3(10f * s, 0.05f, zStart), padMat, 5f, new Vector3(s, 0f, 0f));

        CreateTurn(Name("Turn2_{0}_Z{1:F0}", o, zStart), o, new Vector3(20f * s, 0f, zStart), new Vector3(s, 0f, 0f), Vector3.UnitZ, turnNeonMat);
        CreatePlatform(new Vector3(20f * s, -0.5f, zStart), new Vector3(w, 1f, w), roadMat, "Corner2_Plat");
        // Centred 0.55 w beyond the corner centre, around the road's edge at 0.5 w, across the
        // path of a runner who fails to turn.
        CreateWall("Barrier_Corner2", new Vector3(20f * s + 0.55f * w * s, 1.2f, zStart), new Vector3(0.4f, 2.4f, w + 0.4f), spikeMat);
        CreatePlatform(new Vector3(20f * s, -0.5f, zStart + 16f), new Vector3(w, 1f, w + 32f), roadMat, "Leg_Road");
        // The w / 2 offset is not mirrored by s, so L stays on the smaller-x side for either
        // chicane direction.
        CreatePlatform(new Vector3(20f * s - w / 2f, 0.05f, zStart + 16f), new Vector3(0.18f, 0.15f, 32f), curbMat, "Leg_Curb_L");
        CreatePlatform(new Vector3(20f * s + w / 2f, 0.05f, zStart + 16f), new Vector3(0.18f, 0.15f, 32f), curbMat, "Leg_Curb_R");
        CreateSpike(new Vector3(20f * s, 0.5f, zStart + 16f), spikeMat);
        // The orb hangs directly over the spike at mid-leg, 2.3 above its centre.
        CreateJumpOrb(new Vector3(20f * s, 2.8f, zStart + 16f), orbMat, 6.2f);

        CreateTurn(Name("Turn3_{0}_Z{1:F0}", o, z3), o, new Vector3(20f * s, 0f, z3), Vector3.UnitZ, new Vector3(-s, 0f, 0f), turnNeonMat);
        CreatePlatform(new Vector3(20f * s, -0.5f, z3), new Vector3(w, 1f, w), roadMat, "Corner3_Plat");
        CreateWall("Barrier_Corner3", new Vector3(20f * s, 1.2f, z3 + 0.55f * w), new Vector3(w + 0.4f, 2.4f, 0.4f), spikeMat);
        CreatePlatform(new Vector3(10f * s, -0.5f, z3), new Vector3(w + 20f, 1f, w), roadMat, "Branch2_Road");
        CreatePlatform(new Vector3(10f * s, 0.05f, z3 + w / 2f), new Vector3(20f, 0.15f, 0.18f), curbMat, "Branch2_Curb_Top");
        CreatePlatform(new Vector3(10f * s, 0.05f, z3 - w / 2f), new Vector3(20f, 0.15f, 0.18f), curbMat, "Branch2_Curb_Bot");
        CreateJumpPad(new Vector3(10f * s, 0.05f, z3), padMat, 5f, new Vector3(-s, 0f, 0f));

        // The heading here is back towards x = 0, so the first turn's direction restores +Z.
        CreateTurn(Name("Turn4_{0}_Z{1:F0}", d, z3), d, new Vector3(0f, 0f, z3), new Vector3(-s, 0f, 0f), Vector3.UnitZ, turnNeonMat);
        CreatePlatform(new Vector3(0f, -0.5f, z3), new Vector3(w, 1f, w), roadMat, "Corner4_Plat");
        // The minus sign puts this barrier on the side away from the leg, where the returning
        // runner would overshoot.
        CreateWall("Barrier_Corner4", new Vector3(-0.55f * w * s, 1.2f, z3), new Vector3(0.4f, 2.4f, w + 0.4f), spikeMat);
    }

    /// <summary>
    /// Invariant formatting keeps names independent of the machine's locale. F0 rounds to a whole
    /// number, so 100.2 gives "Z100".
    /// </summary>
    private static string Name(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>A solid block that kills on touch.</summary>
    private GameObject CreateWall(string name, Vector3 position, Vector3 scale, Material? mat)
    {
        var wall = CreatePlatform(position, scale, mat, name);
        wall.AddComponent<Obstacle>();
        return wall;
    }

    private TrackTurn CreateTurn(string name, TurnDirection dir, Vector3 center, Vector3 entry, Vector3 exit, Material? neon)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        // Set in world space after parenting, so the object lands on the same centre that Init
        // receives.
        go.transform.position = center;
        var turn = go.AddComponent<TrackTurn>();
        turn.Init(dir, center, entry, exit, neon);
        return turn;
    }
}
