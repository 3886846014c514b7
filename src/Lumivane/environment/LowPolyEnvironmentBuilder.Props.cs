/*
 * Assembles the roadside props that the biome builders place along the track, from cubes and the
 * shared faceted meshes. The callers choose the spot and the materials; the methods here size and
 * arrange the parts. A prop of several parts hangs from a root made by PropRoot, so its part
 * offsets are local to that root, while the rock and the basalt column are single objects moved
 * straight to a world position. The cylinder meshes are 2 high, so a cylinder's Y scale is half
 * its height.
 */
using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Environment;

// The seven prop models, each assembled from boxes and faceted shapes, none of them with a collision volume.
public static partial class LowPolyEnvironmentBuilder
{
    /// <summary>
    /// Centre heights of the needle layers, paired by index with s_needleWidths. The pine's loop
    /// counts to a fixed 3, so another layer needs an entry in both arrays and a higher count.
    /// </summary>
    private static readonly float[] s_needleHeights = { 2.4f, 3.8f, 5f };
    private static readonly float[] s_needleWidths = { 2.8f, 2.1f, 1.4f };

    /// <summary>
    /// The sphere mesh has diameter 1, so each scale is the blob's full size: the first spans Y 2.7
    /// to 4.9 and swallows the trunk's top at 3.0.
    /// </summary>
    private static readonly (Vector3 position, Vector3 scale)[] s_canopies =
    {
        (new(0f, 3.8f, 0f), new(3.2f, 2.2f, 3f)),
        (new(-0.8f, 4.3f, 0.4f), new(2.4f, 1.8f, 2.3f)),
        (new(0.9f, 4.1f, -0.5f), new(2.5f, 1.9f, 2.5f)),
        (new(0.2f, 4.9f, 0.2f), new(2.1f, 1.6f, 2.1f)),
    };

    /// <summary>An empty root under <paramref name="parent"/>, then placed at a world position.</summary>
    private static Transform PropRoot(string name, Transform parent, Vector3 position)
    {
        var root = new GameObject(name).transform;
        root.SetParent(parent, false);
        // Set after parenting and in world space, so an offset of the parent does not shift the
        // prop.
        root.position = position;
        return root;
    }

    public static void CreateLowPolyPineTree(Transform parent, Vector3 position, float scale, Material? woodMat, Material? pineMat)
    {
        var root = PropRoot("LP_PineTree", parent, position);
        root.localScale = new Vector3(scale);
        // Spans Y -0.8 to 2.6 before scaling, so the foot is buried below the ground height the
        // root stands at.
        Primitive.CreateVisual(FacetedShapes.Cylinder, "Trunk", root, new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 1.7f, 0.45f), woodMat);
        for (int i = 0; i < 3; i++)
        {
            float w = s_needleWidths[i];
            // Each layer reaches 0.9 up and down from its centre, giving 1.5–3.3, 2.9–4.7 and
            // 4.1–5.9, so neighbours overlap without gaps.
            Primitive.CreateVisual(FacetedShapes.Cylinder, "Needles_" + i, root, new Vector3(0f, s_needleHeights[i], 0f),
                new Vector3(w, 0.9f, w), pineMat);
        }
    }

    public static void CreateLowPolySakuraTree(Transform parent, Vector3 position, float scale, Material? woodMat, Material? sakuraMat)
    {
        var root = PropRoot("LP_SakuraTree", parent, position);
        root.localScale = new Vector3(scale);
        Primitive.CreateVisual(FacetedShapes.Cylinder, "Trunk", root, new Vector3(0f, 1.1f, 0f), new Vector3(0.55f, 1.9f, 0.55f), woodMat);
        for (int i = 0; i < s_canopies.Length; i++)
        {
            var (p, s) = s_canopies[i];
            // The turn comes from the index, not from a random draw, so the blobs show different
            // facets of one mesh and the level's random sequence is untouched.
            Primitive.CreateVisual(FacetedShapes.Sphere, "Canopy_" + i, root, p, Mathx.Euler(35f * i, 65f * i, 20f * i), s, sakuraMat);
        }
    }

    /// <summary>A squat, tilted, randomly turned block; takes six unit draws from <paramref name="rnd"/>.</summary>
    public static void CreateLowPolyRock(Transform parent, Vector3 position, Material? stoneMat, SeededRandom rnd)
    {
        // The generator is shared with the valley builder, so changing the number or order of
        // these draws changes every later random choice there.
        float u1 = U(rnd), u2 = U(rnd), u3 = U(rnd), u4 = U(rnd), u5 = U(rnd), u6 = U(rnd);
        // With all six draws at 0.5 the rock is 1.75 × 1.4 × 1.75, turned (20, 180, 20) degrees.
        var (scale, euler) = RockShape(u1, u2, u3, u4, u5, u6);
        var rock = Primitive.CreateVisual(PrimitiveType.Cube, "LP_Rock", parent, Vector3.Zero, scale, stoneMat);
        rock.transform.position = position;
        rock.transform.localRotation = Mathx.Euler(euler);
    }

    /// <summary>A rock's size and turn (Euler degrees) from its six unit draws.</summary>
    internal static (Vector3 scale, Vector3 euler) RockShape(float u1, float u2, float u3, float u4, float u5, float u6) =>
        (new Vector3(1f + 1.5f * u1, 0.8f + 1.2f * u2, 1f + 1.5f * u3), new Vector3(40f * u4, 360f * u5, 40f * u6));

    /// <summary>A gate spanning the road: pillars 1.2 outside the edges, a top beam with its roof trim, a tie beam.</summary>
    public static void CreateLowPolyToriiGate(Transform parent, Vector3 position, float trackWidth, Material? toriiMat, Material? trimMat)
    {
        var root = PropRoot("LP_ToriiGate", parent, position);
        float w = trackWidth;
        // For a road 10 wide the pillar centres sit at ±6.2, and their inner sides at ±5.9.
        float a = w / 2f + 1.2f;
        var pillar = new Vector3(0.6f, 3.1f, 0.6f);
        Primitive.CreateVisual(FacetedShapes.Cylinder, "Pillar_Left", root, new Vector3(-a, 3.1f, 0f), pillar, toriiMat);
        Primitive.CreateVisual(FacetedShapes.Cylinder, "Pillar_Right", root, new Vector3(a, 3.1f, 0f), pillar, toriiMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "Kasagi_Beam", root, new Vector3(0f, 6.55f, 0f), new Vector3(w + 4.2f, 0.55f, 0.9f), toriiMat);
        // Its underside at 6.79 lies just below the beam's top at 6.825, so the two interlock.
        Primitive.CreateVisual(PrimitiveType.Cube, "Kasagi_RoofTrim", root, new Vector3(0f, 6.88f, 0f), new Vector3(w + 4.6f, 0.18f, 1.15f), trimMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "Nuki_Beam", root, new Vector3(0f, 5.1f, 0f), new Vector3(w + 3.2f, 0.35f, 0.6f), toriiMat);
    }

    public static void CreateLowPolyStoneLantern(Transform parent, Vector3 position, Material? stoneMat, Material? lightMat)
    {
        var root = PropRoot("LP_StoneLantern", parent, position);
        Primitive.CreateVisual(PrimitiveType.Cube, "Base", root, new Vector3(0f, 0.2f, 0f), new Vector3(0.5f, 0.4f, 0.5f), stoneMat);
        // Runs from Y 0.2 to 1.1, starting inside the base.
        Primitive.CreateVisual(FacetedShapes.Cylinder, "Pillar", root, new Vector3(0f, 0.65f, 0f), new Vector3(0.28f, 0.45f, 0.28f), stoneMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "LightChamber", root, new Vector3(0f, 1.35f, 0f), new Vector3(0.42f), lightMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "Roof", root, new Vector3(0f, 1.7f, 0f), new Vector3(0.72f, 0.18f, 0.72f), stoneMat);
    }

    /// <summary>Turn of a basalt column about the vertical: (13 × Z) modulo 60 degrees, keeping the sign.</summary>
    public static float BasaltYaw(float z) => 13f * z % 60f;

    public static void CreateLowPolyBasaltColumn(Transform parent, Vector3 position, float radius, float height, Material? rockMat)
    {
        // The mesh is 1 across and 2 high, so radius becomes the width from corner to corner and
        // the column is 1.4 × height long. The canyon builder centres it 0.35 × height above
        // ground: at height 10 it reaches from 3.5 below to 10.5 above.
        var column = Primitive.CreateVisual(FacetedShapes.Column, "LP_BasaltColumn", parent, Vector3.Zero,
            new Vector3(radius, 0.7f * height, radius), rockMat);
        column.transform.position = position;
        // Z = 20 gives 260, which leaves 20 degrees.
        column.transform.localRotation = Mathx.Euler(0f, BasaltYaw(position.Z), 0f);
    }

    /// <summary>Legs and a crossbeam under the road, with a neon band just wider than the road showing at both edges.</summary>
    public static void CreateHighwaySupportPylon(Transform parent, Vector3 position, float halfW, Material? metalMat, Material? neonMat)
    {
        var root = PropRoot("LP_SupportPylon", parent, position);
        float h = halfW;
        // Legs span Y -4.6 to -0.2 below the road, ending beneath the top of the lava at -3.7.
        var leg = new Vector3(0.55f, 4.4f, 0.55f);
        Primitive.CreateVisual(PrimitiveType.Cube, "Leg_L", root, new Vector3(-0.85f * h, -2.4f, 0f), leg, metalMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "Leg_R", root, new Vector3(0.85f * h, -2.4f, 0f), leg, metalMat);
        Primitive.CreateVisual(PrimitiveType.Cube, "Crossbeam", root, new Vector3(0f, -0.7f, 0f), new Vector3(2f * h + 0.6f, 0.45f, 0.65f), metalMat);
        // Longer and deeper than the crossbeam by 0.1, so it stands out 0.05 on each side instead
        // of sharing its faces.
        Primitive.CreateVisual(PrimitiveType.Cube, "NeonBand", root, new Vector3(0f, -0.7f, 0f), new Vector3(2f * h + 0.7f, 0.12f, 0.75f), neonMat);
    }
}
