/*
 * Builds a road-wide laser gate out of primitives, line renderers and two text labels, then
 * switches it between a deadly and a harmless state. Create makes the materials, pillars, beams,
 * sign and trigger, and stores on the component the references that later switching needs. Beats
 * received by the base class reach SetBeamActive through SwitchLive, and that one method changes
 * the trigger, beams, lens colours and sign together. Update only animates the look, while
 * OnTriggerEnter passes what touches the live trigger to the shared kill rule. The isBeamActive
 * flag links these paths, so change it through SetBeamActive and not directly.
 */
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay.Obstacles;

/// <summary>
/// A gate across the whole road: two armoured pillars under a gantry, a low laser beam between them over a glowing
/// curb, and a hanging sign that says when to jump. While the beam is on the low zone over the road kills; a pulsing
/// gate is on for the first half of every cycle of beats.
/// </summary>
public class LaserObstacle : BeatSwitchedHazard
{
    public const string JumpText = "▲ JUMP ▲";
    public const string ClearText = "✔ CLEAR ✔";
    public const string PillarTextureName = "Tex_LaserPillar";

    private static readonly Color s_jumpColor = new(1f, 0.95f, 0.2f, 1f);
    private static readonly Color s_clearColor = new(0.2f, 1f, 0.4f, 1f);
    /// <summary>
    /// Rest height of the sign. Create places the sign here and Update bobs it around the same
    /// value, so both must keep using this constant.
    /// </summary>
    private const float SignHeight = 1.62f;
    /// <summary>
    /// Fixed, unlike the main beam: another laserHeight moves the upper beam and the turrets but
    /// leaves this one at 0.28.
    /// </summary>
    private const float LowerBeamHeight = 0.28f;
    /// <summary>
    /// Distance from a pillar's centre to the beam end. It also narrows the kill trigger, so what
    /// kills spans the same width as the drawn beam.
    /// </summary>
    private const float BeamInset = 0.42f;

    public float trackSpan = 4.8f;
    public float beamHeight = 0.55f;
    public LineRenderer? laserCoreLine, laserGlowLine, laserLowerLine;
    public BoxCollider? laserCollider;
    public GameObject? leftImpactOrb, rightImpactOrb;
    public Renderer? leftLensRenderer, rightLensRenderer;
    public Renderer? leftBeaconRenderer, rightBeaconRenderer;
    public GameObject? jumpSignRoot;
    public TextMesh? jumpSignText;
    /// <summary>
    /// Holds the renderer of the glowing Sign_Border, not of the dark Sign_Frame, which keeps its
    /// metal material in both states.
    /// </summary>
    public Renderer? jumpSignFrameRenderer;
    /// <summary>
    /// Starts true because Create builds the live look directly and never calls SetBeamActive. A
    /// gate that does not pulse simply stays in this state.
    /// </summary>
    public bool isBeamActive = true;
    public Material? activeLensMat, idleLensMat;
    public Material? jumpSignActiveMat, jumpSignIdleMat;

    /// <summary>
    /// Black copy of the sign text, set slightly off to one side; its wording has to change
    /// together with jumpSignText.
    /// </summary>
    private TextMesh? _signShadow;

    public LaserObstacle() : base(pulsing: true) { }

    /// <summary>The form the generator uses: only <paramref name="position"/>'s Z counts; the gate is centred on the road.</summary>
    public static LaserObstacle Create(Vector3 position, Transform? parent, Material? fallbackMat, Material? beamMat,
        float trackWidth, bool pulsing, float laserHeight)
    {
        // Shared by the lenses, beacons, impact orbs and curb groove, and by the beams when no
        // beamMat is given.
        var active = CreateObstacleMaterial("Mat_LaserLens_Active", Color.white, new Color(4.5f, 0.36f, 0.99f, 4.5f));
        var idle = CreateObstacleMaterial("Mat_LaserLens_Idle", new Color(0.15f, 0.95f, 0.35f, 1f), new Color(0.3f, 1.9f, 0.7f, 2f));
        var pillar = CreateObstacleMaterial("Mat_LaserGate_Pillar", Color.white, Color.black);
        var metal = CreateObstacleMaterial("Mat_LaserGate_Metal", new Color(0.14f, 0.15f, 0.19f, 1f), Color.black);
        var glow = CreateObstacleMaterial("Mat_LaserBeam_Glow", new Color(1f, 0.08f, 0.22f, 1f), new Color(2.5f, 0.2f, 0.55f, 2.5f));
        var signActive = CreateObstacleMaterial("Mat_JumpSign_Active", new Color(1f, 0.85f, 0.1f, 1f), new Color(3f, 2.25f, 0.15f, 3f));
        var signIdle = CreateObstacleMaterial("Mat_JumpSign_Idle", new Color(0.15f, 0.95f, 0.35f, 1f), new Color(0.375f, 2.375f, 0.875f, 2.5f));

        var body = pillar;
        var texture = World.Current?.Resources.Load(PillarTextureName);
        // The pillar texture wins when it loads. Without it the caller's fallback material dresses
        // the pillars, gantry and curb, and with neither the plain white pillar material stays.
        if (texture is not null) pillar.mainTexture = texture;
        else if (fallbackMat is not null) body = fallbackMat;
        var beam = beamMat ?? active;

        // Distance between the pillar centres: 94% of the road width, but at least 4.6. A width of
        // 5 gives 4.7, so the pillars stand at x = -2.35 and 2.35; widths below about 4.89 get the
        // minimum.
        float c = MathF.Max(trackWidth * 0.94f, 4.6f);
        float h = c * 0.5f;
        var root = HazardParts.Root("LaserGate_Z", new Vector3(0f, 0f, position.Z), parent);
        var t = root.transform;
        var gate = root.AddComponent<LaserObstacle>();

        CreatePillar(t, "Pillar_Left", new Vector3(-h, 0f, 0f), true, body, metal, active, laserHeight, out var lensL, out var beaconL);
        CreatePillar(t, "Pillar_Right", new Vector3(h, 0f, 0f), false, body, metal, active, laserHeight, out var lensR, out var beaconR);
        HazardParts.Visual(PrimitiveType.Cube, "Overhead_Gantry", t, new Vector3(0f, 2.38f, 0f), Vector3.Zero, new Vector3(c + 0.6f, 0.36f, 0.65f), body);
        var curb = HazardParts.Visual(PrimitiveType.Cube, "Road_Hazard_Curb", t, new Vector3(0f, 0.08f, 0f), Vector3.Zero, new Vector3(c - 0.2f, 0.16f, 0.85f), body);
        // Child of the scaled curb, so these numbers are fractions of the curb's size: 0.52 of its
        // 0.16 height puts the groove just at the curb's top face.
        HazardParts.Visual(PrimitiveType.Cube, "Curb_Laser_Groove", curb.transform, new Vector3(0f, 0.52f, 0f), Vector3.Zero, new Vector3(0.96f, 0.12f, 0.25f), active);

        // For c = 4.7 the beam runs from x = -1.93 to 1.93, ending close to the lens centres at
        // 1.95.
        var left = new Vector3(BeamInset - h, laserHeight, 0f);
        var right = new Vector3(h - BeamInset, laserHeight, 0f);
        var core = HazardParts.Line("Laser_Beam", t, Vector3.Zero, 0.18f, beam, 2);
        core.SetPosition(0, left);
        core.SetPosition(1, right);
        // The glow, lower beam and orbs are children of the core line, so hiding the core hides
        // them too. The core sits at the root's origin, which lets them use the same coordinates
        // as the core.
        var glowLine = HazardParts.Line("Laser_Glow", core.transform, Vector3.Zero, 0.4f, glow, 2);
        glowLine.SetPosition(0, left);
        glowLine.SetPosition(1, right);
        var lower = HazardParts.Line("Laser_Lower_Beam", core.transform, Vector3.Zero, 0.14f, beam, 2);
        lower.SetPosition(0, new Vector3(BeamInset - h, LowerBeamHeight, 0f));
        lower.SetPosition(1, new Vector3(h - BeamInset, LowerBeamHeight, 0f));
        var impactScale = new Vector3(0.32f);
        var impactL = HazardParts.Visual(PrimitiveType.Sphere, "Impact_L", core.transform, left, Vector3.Zero, impactScale, active);
        var impactR = HazardParts.Visual(PrimitiveType.Sphere, "Impact_R", core.transform, right, Vector3.Zero, impactScale, active);

        var sign = new GameObject("Jump_Prompt_Sign");
        sign.transform.SetParent(t, false);
        sign.transform.localPosition = new Vector3(0f, SignHeight, 0f);
        HazardParts.Visual(PrimitiveType.Cube, "Sign_Frame", sign.transform, Vector3.Zero, Vector3.Zero, new Vector3(2.4f, 0.58f, 0.08f), metal);
        // The border sits behind the dark frame and shows as a glowing rim round it; in front it would cover the
        // frame and leave the yellow or green text on a board of its own colour.
        var border = HazardParts.Visual(PrimitiveType.Cube, "Sign_Border", sign.transform, new Vector3(0f, 0f, 0.05f), Vector3.Zero, new Vector3(2.48f, 0.64f, 0.04f), signActive);
        // The sign is read from the negative Z side: the frame's face is at -0.04, the shadow at
        // -0.08 and the text at -0.1, so each layer clears the one behind it.
        var text = CreateText(sign.transform, "Sign_Text", new Vector3(0f, 0.02f, -0.1f), s_jumpColor);
        var shadow = CreateText(sign.transform, "Sign_Shadow", new Vector3(0.03f, -0.01f, -0.08f), Color.black);

        // Covers heights from 0.095 to 0.745 whatever laserHeight is, so a beam placed above that
        // would show outside the kill zone. For c = 4.7 it is 3.86 wide and stops 0.08 short of
        // the pillars' solid boxes.
        var trigger = HazardParts.BoxTrigger(root, new Vector3(0f, 0.42f, 0f), new Vector3(c - 2f * BeamInset, 0.65f, 0.55f));

        gate.trackSpan = c;
        gate.beamHeight = laserHeight;
        // Must be set before Start runs, because the base class reads it there to decide whether
        // to subscribe to the beat.
        gate.isPulsing = pulsing;
        gate.laserCoreLine = core;
        gate.laserGlowLine = glowLine;
        gate.laserLowerLine = lower;
        gate.laserCollider = trigger;
        gate.leftImpactOrb = impactL;
        gate.rightImpactOrb = impactR;
        gate.leftLensRenderer = lensL;
        gate.rightLensRenderer = lensR;
        gate.leftBeaconRenderer = beaconL;
        gate.rightBeaconRenderer = beaconR;
        gate.jumpSignRoot = sign;
        gate.jumpSignText = text;
        gate._signShadow = shadow;
        gate.jumpSignFrameRenderer = border.GetComponent<MeshRenderer>();
        gate.activeLensMat = active;
        gate.idleLensMat = idle;
        gate.jumpSignActiveMat = signActive;
        gate.jumpSignIdleMat = signIdle;
        return gate;
    }

    /// <summary>The older form: road width 5, beam at 0.55; <paramref name="vertical"/> is not used.</summary>
    public static LaserObstacle Create(Vector3 position, Transform? parent, Material? emitterMat, Material? beamMat, bool vertical, bool pulsing) =>
        Create(position, parent, emitterMat, beamMat, 5f, pulsing, 0.55f);

    private static Material CreateObstacleMaterial(string name, Color baseColor, Color emissionColor) =>
        MaterialRecipes.ColorAndEmission(name, baseColor, emissionColor);

    /// <summary>One armoured pillar; its lens and beacon renderers are handed back for the on/off colours.</summary>
    private static void CreatePillar(Transform parent, string name, Vector3 localPos, bool faceRight, Material body, Material metal,
        Material lens, float beamY, out Renderer lensRenderer, out Renderer beaconRenderer)
    {
        var root = new GameObject(name);
        var t = root.transform;
        t.SetParent(parent, false);
        t.localPosition = localPos;
        // Mirrors the turret, nozzle and lens so that both pillars point inwards, the left one
        // towards positive X.
        float s = faceRight ? 1f : -1f;
        HazardParts.Visual(PrimitiveType.Cube, "Pillar_Base", t, new Vector3(0f, 0.16f, 0f), Vector3.Zero, new Vector3(0.72f, 0.32f, 0.72f), metal);
        HazardParts.Visual(PrimitiveType.Cube, "Pillar_Collar", t, new Vector3(0f, 0.36f, 0f), Vector3.Zero, new Vector3(0.58f, 0.1f, 0.58f), metal);
        HazardParts.Visual(PrimitiveType.Cube, "Pillar_Body", t, new Vector3(0f, 1.25f, 0f), Vector3.Zero, new Vector3(0.48f, 1.7f, 0.48f), body);
        HazardParts.Visual(PrimitiveType.Cube, "Turret_Housing", t, new Vector3(s * 0.22f, beamY, 0f), Vector3.Zero, new Vector3(0.24f, 0.34f, 0.36f), metal);
        // A quarter turn about Z lays the cylinder's axis along the beam.
        HazardParts.Visual(PrimitiveType.Cylinder, "Focus_Nozzle", t, new Vector3(s * 0.36f, beamY, 0f), new Vector3(0f, 0f, 90f), new Vector3(0.28f, 0.08f, 0.28f), metal);
        var lensGo = HazardParts.Visual(PrimitiveType.Sphere, "Laser_Lens", t, new Vector3(s * 0.4f, beamY, 0f), Vector3.Zero, new Vector3(0.18f, 0.22f, 0.22f), lens);
        HazardParts.Visual(PrimitiveType.Cube, "Top_Cap", t, new Vector3(0f, 2.12f, 0f), Vector3.Zero, new Vector3(0.52f, 0.06f, 0.52f), metal);
        var beacon = HazardParts.Visual(PrimitiveType.Cylinder, "Beacon_Dome", t, new Vector3(0f, 2.2f, 0f), Vector3.Zero, new Vector3(0.28f, 0.1f, 0.28f), lens);
        // Solid: the pillars block like walls at the road edges.
        var box = root.AddComponent<BoxCollider>();
        // Reaches from the ground to 2.1, just below the cap; the gantry above has no collider.
        box.center = new Vector3(0f, 1.05f, 0f);
        box.size = new Vector3(0.68f, 2.1f, 0.68f);
        lensRenderer = lensGo.GetComponent<MeshRenderer>()!;
        beaconRenderer = beacon.GetComponent<MeshRenderer>()!;
    }

    private static TextMesh CreateText(Transform parent, string name, Vector3 localPos, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var label = go.AddComponent<TextMesh>();
        label.text = JumpText;
        label.fontSize = 52;
        label.characterSize = 0.052f;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAlignment.Center;
        label.anchor = TextAnchor.MiddleCenter;
        label.color = color;
        return label;
    }

    /// <summary>
    /// With the default interval of 4, beats 0 and 1 arrive as true and 2 and 3 as false. The same
    /// value can come twice in a row, which SetBeamActive takes without harm.
    /// </summary>
    protected override void SwitchLive(bool live) => SetBeamActive(live);

    /// <summary>
    /// Sets the flag, trigger and visuals in one call so that what shows matches what kills. Parts
    /// that are null are skipped, so a partly filled gate still switches.
    /// </summary>
    public void SetBeamActive(bool active)
    {
        isBeamActive = active;
        if (laserCollider is not null) laserCollider.enabled = active;
        Show(laserCoreLine, active);
        Show(laserGlowLine, active);
        Show(laserLowerLine, active);
        Show(leftImpactOrb, active);
        Show(rightImpactOrb, active);

        var lens = active ? activeLensMat : idleLensMat;
        if (lens is not null)
        {
            // Swaps which material the renderers point to instead of recolouring it, since the
            // active material is also used by the orbs and the groove.
            foreach (var r in (ReadOnlySpan<Renderer?>)[leftLensRenderer, rightLensRenderer, leftBeaconRenderer, rightBeaconRenderer])
                if (r is not null) r.sharedMaterial = lens;
        }

        string text = active ? JumpText : ClearText;
        if (jumpSignText is not null)
        {
            jumpSignText.text = text;
            jumpSignText.color = active ? s_jumpColor : s_clearColor;
        }
        if (_signShadow is not null) _signShadow.text = text;

        var border = active ? jumpSignActiveMat : jumpSignIdleMat;
        if (jumpSignFrameRenderer is not null && border is not null) jumpSignFrameRenderer.sharedMaterial = border;
    }

    private static void Show(Component? c, bool on)
    {
        // Switches the whole object, children included. The destroyed check is needed because a C#
        // reference can stay non-null after its engine object is gone.
        if (c is not null && !c.IsDestroyed) c.gameObject.SetActive(on);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(on);
    }

    public override void Update()
    {
        float now = world.Time.GameTime;
        if (isBeamActive && laserCoreLine is not null)
        {
            // Flickers the core between 0.16 and 0.20 wide, about six times a second; the trigger
            // does not change with it.
            float w = 0.18f + 0.02f * MathF.Sin(40f * now);
            laserCoreLine.startWidth = w;
            laserCoreLine.endWidth = w;
        }
        if (jumpSignRoot is not null && !jumpSignRoot.IsDestroyed)
        {
            var t = jumpSignRoot.transform;
            var p = t.localPosition;
            // Computed from the fixed rest height and not from p.Y, so the bob stays between 1.56
            // and 1.68 and cannot drift. It runs whether the beam is on or off.
            t.localPosition = new Vector3(p.X, SignHeight + 0.06f * MathF.Sin(4f * now), p.Z);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Repeats in code what disabling the collider does, so a contact reported while the beam
        // is off does not kill.
        if (!isBeamActive) return;
        HazardParts.KillPlayer(other);
    }
}
