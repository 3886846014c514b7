using System.Globalization;
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

public partial class SimpleTrackBuilder
{
    /// <summary>
    /// The format's argument {0} is the Z, so "FinishGate_Z{0:F0}" at 250 gives "FinishGate_Z250".
    /// The world position is set after parenting, because SetParent with false keeps local values
    /// and would otherwise let the parent shift the piece.
    /// </summary>
    private GameObject CreateRoot(string format, Vector3 worldPosition)
    {
        var root = new GameObject(string.Format(CultureInfo.InvariantCulture, format, worldPosition.Z));
        root.transform.SetParent(transform, false);
        root.transform.position = worldPosition;
        return root;
    }

    /// <summary>A purely visual cube under <paramref name="parent"/>.</summary>
    private static GameObject CreateVisualCube(Transform parent, string name, Vector3 localPos, Vector3 localScale, Material? mat) =>
        Primitive.CreateVisual(PrimitiveType.Cube, name, parent, localPos, localScale, mat);

    public void CreateFinishLine(float z, Material? finishMat)
    {
        var root = CreateRoot("FinishGate_Z{0:F0}", new Vector3(0f, 0f, z));
        var t = root.transform;
        // Distance between the pillar centres. With a 5 wide road it is 7.2, which puts the
        // pillars at X ±3.6, 1.1 outside the road edges at ±2.5.
        float a = trackWidth + 2.2f;
        CreateVisualCube(t, "FinishPillar_L", new Vector3(-a / 2f, 2.8f, 0f), new Vector3(0.35f, 5.6f, 0.45f), finishMat);
        CreateVisualCube(t, "FinishPillar_R", new Vector3(a / 2f, 2.8f, 0f), new Vector3(0.35f, 5.6f, 0.45f), finishMat);
        CreateVisualCube(t, "FinishTopBeam", new Vector3(0f, 5.6f, 0f), new Vector3(a + 0.4f, 0.3f, 0.45f), finishMat);
        CreateVisualCube(t, "FinishBoardFrame", new Vector3(0f, 4.6f, 0f), new Vector3(a * 0.88f, 1.45f, 0.14f), finishMat);
        // Pulled 0.02 towards the approaching runner: its front face lies at Z -0.08, just ahead
        // of the frame's at -0.07, so the two faces don't coincide and flicker.
        CreateVisualCube(t, "FinishSignBoard", new Vector3(0f, 4.6f, -0.02f), new Vector3(a * 0.84f, 1.3f, 0.12f), GetCarbonBoardMaterial());

        var theme = TierThemes.For(currentLevelInfo.Tier);
        // The black copy sits slightly right, down and 0.02 behind the coloured text to act as its
        // drop shadow. Both lie in front of the board's face at -0.08.
        CreateLabel(t, "ShadowText", theme.FinishText, 48, new Vector3(0.04f, 4.58f, -0.1f), Color.black);
        CreateLabel(t, "Text", theme.FinishText, 48, new Vector3(0f, 4.6f, -0.12f), theme.FinishTextColor);

        CreateVisualCube(t, "FinishBottomTrim", new Vector3(0f, 3.85f, 0f), new Vector3(a * 0.9f, 0.12f, 0.22f), finishMat);
        // The curtain shows the finish volume from the road up to the board's bottom trim and stops there, so its
        // top edge never cuts across the board's letters.
        CreateVisualCube(t, "Finish_Curtain", new Vector3(0f, CurtainTop / 2f, 0f), new Vector3(a, CurtainTop, 1.2f),
            CreateFinishCurtainMaterial(finishMat));

        // The volume itself (it reaches higher, to 4.7) is not drawn: the curtain above stands for it.
        var line = Primitive.Create(PrimitiveType.Cube, "Finish_Line");
        line.transform.SetParent(t, false);
        // Centre 2.2 and height 5 make the volume start at -0.3, below the road surface at 0, so a
        // runner on the ground is inside it. Its depth of 1.2 means it is entered 0.6 before z.
        line.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        line.transform.localScale = new Vector3(a, 5f, 1.2f);
        line.GetComponent<MeshRenderer>()!.enabled = false;
        // As a trigger it reports the crossing without blocking the runner; a solid collider would
        // be a wall across the road.
        line.GetComponent<Collider>()!.isTrigger = true;
        line.AddComponent<FinishTrigger>();

        root.AddComponent<SmoothGateMotion>();
    }

    // How much of the finish colour the curtain keeps: enough to glow, little enough for the board to read through.
    private const float CurtainAlpha = 0.22f;
    /// <summary>
    /// Multiplies the red, green and blue of the emission, so a glow of 2 becomes 1.2.
    /// </summary>
    private const float CurtainGlow = 0.6f;
    /// <summary>Top of the drawn curtain: just under the board's bottom trim (3.79).</summary>
    private const float CurtainTop = 3.78f;

    /// <summary>
    /// The finish curtain: a see-through copy of the finish material (its shader, texture and colours, so a finish
    /// material set by the scene shows here too), faint and glowing; it writes no depth and lets labels draw over it.
    /// </summary>
    private static Material? CreateFinishCurtainMaterial(Material? finishMat)
    {
        if (finishMat is null) return null;
        // A copy is needed because the pillars and beams share finishMat; changing its alpha
        // directly would fade the whole gate.
        var curtain = new Material(finishMat) { name = "Mat_FinishCurtain_Runtime" };
        var baseColor = finishMat.color;
        MaterialRecipes.SetBaseAndMainColor(curtain, new Color(baseColor.r, baseColor.g, baseColor.b, CurtainAlpha));
        var glow = finishMat.emissionColor;
        if (glow != Color.black) MaterialRecipes.SetEmission(curtain, new Color(glow.r * CurtainGlow, glow.g * CurtainGlow, glow.b * CurtainGlow, 1f));
        // Blending must be on for the low alpha to count, since an opaque surface ignores it.
        curtain.ApplyTransparentAlphaBlend();
        return curtain;
    }

    /// <summary>A neon gantry over the road with a text board; it has no collision, the runner passes under it.</summary>
    public void CreateOverheadCyberSign(float z, string text, Material? neonMat, Material? bgMat)
    {
        var root = CreateRoot("CyberSign_Z{0:F0}", new Vector3(0f, 0f, z));
        var t = root.transform;
        // For a 5 wide road this is 7, with pillars at X ±3.5. The lowest part over the road is
        // the bottom trim, whose underside is at 3.5.
        float a = trackWidth + 2f;
        CreateVisualCube(t, "Pillar_L", new Vector3(-a / 2f, 2.6f, 0f), new Vector3(0.25f, 5.2f, 0.4f), neonMat);
        CreateVisualCube(t, "Pillar_R", new Vector3(a / 2f, 2.6f, 0f), new Vector3(0.25f, 5.2f, 0.4f), neonMat);
        CreateVisualCube(t, "TopBeam", new Vector3(0f, 5.2f, 0f), new Vector3(a + 0.3f, 0.25f, 0.4f), neonMat);
        CreateVisualCube(t, "BoardFrame", new Vector3(0f, 4.25f, 0f), new Vector3(a * 0.86f, 1.38f, 0.12f), neonMat);
        CreateVisualCube(t, "SignBoard", new Vector3(0f, 4.25f, -0.02f), new Vector3(a * 0.82f, 1.25f, 0.12f), GetCarbonBoardMaterial());
        CreateVisualCube(t, "SignBottomTrim", new Vector3(0f, 3.55f, 0f), new Vector3(a * 0.88f, 0.1f, 0.2f), neonMat);
        // Same layering as on the finish gate: board face at -0.08, shadow at -0.1, text at -0.12.
        CreateLabel(t, "ShadowText", text, 42, new Vector3(0.03f, 4.23f, -0.1f), Color.black);
        CreateLabel(t, "Text", text, 42, new Vector3(0f, 4.25f, -0.12f), TierThemes.For(currentLevelInfo.Tier).SignTextColor);
        root.AddComponent<SmoothGateMotion>();
    }

    /// <summary>
    /// The width and height are measured to the centres of the pillars and beam, so the opening is
    /// smaller: width 5 and height 7 leave 4.75 by 6.875.
    /// </summary>
    public void CreateTunnelArch(float z, float width, float height, Material? mat)
    {
        var root = CreateRoot("Tunnel_Arch_Z{0:F0}", new Vector3(0f, 0f, z));
        var t = root.transform;
        CreateVisualCube(t, "Pillar_Left", new Vector3(-width / 2f, height / 2f, 0f), new Vector3(0.25f, height, 0.35f), mat);
        CreateVisualCube(t, "Pillar_Right", new Vector3(width / 2f, height / 2f, 0f), new Vector3(0.25f, height, 0.35f), mat);
        CreateVisualCube(t, "Top_Beam", new Vector3(0f, height, 0f), new Vector3(width + 0.25f, 0.25f, 0.35f), mat);
        root.AddComponent<SmoothGateMotion>();
    }

    /// <summary>A ship section from <paramref name="startZ"/> to <paramref name="endZ"/> between a ship and a cube portal.</summary>
    public void CreateFlightCorridor(float startZ, float endZ, Material? shipMat, Material? cubeMat, Material? spikeMat, Material? roadMat)
    {
        float w = trackWidth;
        float length = endZ - startZ;
        // Boxes are placed by their centre, so the long pieces sit at the midpoint and stretch
        // over the full length.
        float mid = (startZ + endZ) / 2f;

        CreatePortal(new Vector3(0f, 2.5f, startZ), GameMode.Ship, shipMat);
        CreatePlatform(new Vector3(-w / 2f, 7f, mid), new Vector3(0.25f, 0.25f, length), shipMat, "Flight_Rail_Left");
        CreatePlatform(new Vector3(w / 2f, 7f, mid), new Vector3(0.25f, 0.25f, length), shipMat, "Flight_Rail_Right");
        CreatePlatform(new Vector3(0f, 7f, mid), new Vector3(0.35f, 0.15f, length), roadMat, "Flight_Ceiling_Beam");

        // An invisible collider from Y 7.1 to 7.5 across the full road width. The visible rails
        // and the narrow beam leave gaps between them, through which the ship could otherwise
        // climb out.
        var ceiling = new GameObject("Flight_Ceiling_Boundary");
        ceiling.transform.SetParent(transform, false);
        ceiling.transform.position = new Vector3(0f, 7.3f, mid);
        ceiling.AddComponent<BoxCollider>().size = new Vector3(w, 0.4f, length);

        // Arches keep 6 clear of both portals. From 100 to 200 they stand at 106, 120 and so on up
        // to 190; a corridor shorter than 12 gets none.
        for (float z = startZ + 6f; z <= endZ - 6f; z += 14f) CreateTunnelArch(z, w, 7f, shipMat);

        // Hazards are placed by fraction of the length, so they spread with it: from 100 to 200
        // they stand at 128, 152 and 176.
        CreateSpike(new Vector3(0f, 0.5f, startZ + 0.28f * length), spikeMat);
        // The tilted cube reaches about 0.85 above and below its centre, so at 6.2 its upper tip
        // is near 7.05, meeting the ceiling beam.
        CreateInvertedSpike(new Vector3(0f, 6.2f, startZ + 0.52f * length), spikeMat);

        var gate = Primitive.Create(PrimitiveType.Cube, "Flight_Gate");
        gate.transform.SetParent(transform, false);
        // The bar spans Y 2.7 to 4.3, leaving room to fly under or over it.
        gate.transform.position = new Vector3(0f, 3.5f, startZ + 0.76f * length);
        gate.transform.localScale = new Vector3(w * 0.82f, 1.6f, 1f);
        gate.GetComponent<MeshRenderer>()!.sharedMaterial = spikeMat;
        gate.AddComponent<Obstacle>();

        CreatePortal(new Vector3(0f, 2.2f, endZ), GameMode.Cube, cubeMat);
    }

    /// <summary>A launch plate; on side branches (direction mostly along X) it is turned toward the travel.</summary>
    public void CreateJumpPad(Vector3 position, Material? mat, float launchHeight, Vector3? forwardDir = null)
    {
        var pad = Primitive.Create(PrimitiveType.Cube, string.Format(CultureInfo.InvariantCulture, "JumpPad_Z{0:F0}", position.Z));
        pad.transform.SetParent(transform, false);
        pad.transform.position = position;
        float dx = forwardDir?.X ?? 0f;
        // Without a direction dx is 0 and the pad stays unturned. For a unit direction, a 45
        // degree diagonal (0.71) already counts as a side branch.
        if (MathF.Abs(dx) > 0.5f)
        {
            pad.transform.localScale = new Vector3(2.4f, 0.18f, 3.6f);
            // The quarter turn swaps the local axes, so the pad still covers 3.6 along X and 2.4
            // along Z, as in the other case; what changes is its facing, by the sign of dx.
            pad.transform.localRotation = Mathx.Euler(0f, dx > 0f ? 90f : -90f, 0f);
        }
        else
        {
            pad.transform.localScale = new Vector3(3.6f, 0.18f, 2.4f);
        }
        pad.GetComponent<MeshRenderer>()!.sharedMaterial = mat;
        pad.AddComponent<JumpPad>().Init(launchHeight);
    }

    public void CreateJumpOrb(Vector3 position, Material? mat, float launchHeight)
    {
        var orb = Primitive.Create(PrimitiveType.Sphere, string.Format(CultureInfo.InvariantCulture, "JumpOrb_Z{0:F0}", position.Z));
        orb.transform.SetParent(transform, false);
        orb.transform.position = position;
        orb.transform.localScale = new Vector3(1.6f);
        orb.GetComponent<MeshRenderer>()!.sharedMaterial = mat;

        var ring = Primitive.CreateVisual(PrimitiveType.Cylinder, "OuterRing", orb.transform, Vector3.Zero,
            Mathx.Euler(90f, 0f, 0f), new Vector3(1.35f, 0.04f, 1.35f), mat);
        ring.AddComponent<BeatPulsar>();

        var jumpOrb = orb.AddComponent<JumpOrb>();
        // An orb glows in its material's glow (a colour-vision palette's orb colour); without one it keeps its own.
        if (mat is not null && mat.emissionColor != Color.black) jumpOrb.baseEmissionColor = mat.emissionColor;
        jumpOrb.Init(launchHeight, orb, ring);
    }

    public void CreatePortal(Vector3 position, GameMode mode, Material? mat)
    {
        // Modes other than Ship take the cube names; the real mode is still handed to Init.
        var root = new GameObject(mode == GameMode.Ship ? "Portal_Ship" : "Portal_Cube");
        root.transform.SetParent(transform, false);
        root.transform.position = position;

        // A glowing ring with a swirl one sees through, so crossing it never fills the screen.
        var frame = Primitive.CreateVisual(PortalShapes.Ring, "Frame", root.transform, Vector3.Zero, Vector3.One, mat);
        frame.AddComponent<BeatPulsar>();

        var swirlMat = PortalShapes.SwirlMaterial(mode == GameMode.Ship ? "Mat_PortalSwirlShip_Runtime" : "Mat_PortalSwirlCube_Runtime", mat);
        var swirl = Primitive.CreateVisual(PrimitiveType.Quad, "Swirl", root.transform, Vector3.Zero, PortalShapes.SwirlScale, swirlMat);

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The trigger is on the root, independent of the visuals, and wider than the road. With
        // its centre raised by 0.5, a portal at Y 2.5 covers -1 to 7, so it catches a runner on
        // the ground as well as one high up.
        trigger.size = new Vector3(trackWidth + 2f, 8f, 2f);
        trigger.center = new Vector3(0f, 0.5f, 0f);
        // Init comes last because it takes the finished frame and swirl.
        root.AddComponent<Portal>().Init(mode, frame, swirl);
    }
}
