/*
 * Marks one corner of the track: it holds the turn's geometry, draws the arrows and remembers
 * whether the turn was taken. Enabling a marker lists it in a per-world list, and Init then stores
 * the geometry and builds the visuals from it. Update pulses the chevrons until MarkExecuted sets
 * the flag and starts a flash that hides them. ResetTurn, SetTaken and ResetAllTurns put a corner
 * back into a known state, stopping a running flash first.
 */
using System.Collections;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// A marked corner: where and which way the runner turns, with floating chevrons and a floor arrow. Enabled
/// markers are listed in <see cref="ActiveTurns"/>, which the player's steering reads every frame.
/// </summary>
public class TrackTurn : Component
{
    private const float FlashTime = 0.3f;
    private static readonly Color s_rightColor = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Color s_leftColor = new(0f, 0.95f, 1f, 1f);

    public TurnDirection direction = TurnDirection.Right;
    public Vector3 cornerCenter;
    public Vector3 entryDirection = Vector3.UnitZ;
    public Vector3 exitDirection = Vector3.UnitX;
    public float tolerance = 3.4f;
    public List<GameObject> arrowChevrons = new();
    public Material? arrowMaterial;
    /// <summary>
    /// Phase of the chevron pulse in radians, not seconds; Update advances it by 6 per second.
    /// </summary>
    public float animTimer;

    /// <summary>
    /// A taken turn stays listed in ActiveTurns, so readers have to check this flag themselves.
    /// </summary>
    public bool IsTurnExecuted { get; private set; }
    public TurnDirection Direction => direction;
    public Vector3 CornerCenter => cornerCenter;
    public Vector3 EntryDirection => entryDirection;
    public Vector3 ExitDirection => exitDirection;
    public float Tolerance => tolerance;

    /// <summary>
    /// One list per world, so markers of separate worlds don't mix. Instance code goes through its
    /// own world, static code through Value.
    /// </summary>
    private static readonly WorldLocal<List<TrackTurn>> s_activeTurns = new(() => new List<TrackTurn>());

    /// <summary>The enabled markers in registration order; refilled from the scene when it has run empty.</summary>
    public static IReadOnlyList<TrackTurn> ActiveTurns
    {
        // Hands out the live list, not a copy: enabling or disabling a marker during a foreach
        // over it breaks the enumeration.
        get
        {
            var list = s_activeTurns.Value;
            if (list.Count == 0) RefillFromScene(list);
            return list;
        }
    }

    /// <summary>
    /// Adds without a duplicate check, so call it with an empty list only. Without a current world
    /// the list stays empty.
    /// </summary>
    private static void RefillFromScene(List<TrackTurn> list)
    {
        var world = World.Current;
        if (world is null) return;
        foreach (var t in world.Track<TrackTurn>())
            if (t.gameObject.activeInHierarchy && !t.IsDestroyed) list.Add(t);
    }

    /// <summary>
    /// Runs from both OnEnable and Init, and a refill may have listed the marker already; the
    /// Contains check keeps it single.
    /// </summary>
    private void Register()
    {
        var list = s_activeTurns.Get(world);
        if (!list.Contains(this)) list.Add(this);
    }

    /// <summary>
    /// Removing a marker that isn't listed does nothing, so OnDisable followed by OnDestroy is
    /// fine.
    /// </summary>
    private void Unregister() => s_activeTurns.Get(world).Remove(this);

    public override void OnEnable() => Register();
    public override void OnDisable() => Unregister();
    public override void OnDestroy() => Unregister();

    /// <summary>
    /// Call once per marker, since each call builds another set of arrow objects. The geometry must
    /// be stored before the build, which reads it from the fields.
    /// </summary>
    public void Init(TurnDirection dir, Vector3 center, Vector3 entryDir, Vector3 exitDir, Material? neonMat)
    {
        Register();
        direction = dir;
        cornerCenter = center;
        // Normalizing a zero vector would give NaN, so a near-zero direction becomes exactly Zero,
        // which the arrow builders test for before they turn anything.
        entryDirection = entryDir.Length() > 0.00001f ? Vector3.Normalize(entryDir) : Vector3.Zero;
        exitDirection = exitDir.Length() > 0.00001f ? Vector3.Normalize(exitDir) : Vector3.Zero;
        arrowMaterial = neonMat;
        BuildHolographicArrows();
    }

    private Color ArrowColor => direction == TurnDirection.Right ? s_rightColor : s_leftColor;

    private void BuildHolographicArrows()
    {
        var indicator = new GameObject("Neon_Arrows_Indicator");
        indicator.transform.SetParent(transform, false);
        // Hangs 2.8 above and 1.5 before the corner: for a centre at (0, 0, 100) entered along +Z,
        // that is (0, 2.8, 98.5).
        indicator.transform.position = cornerCenter + new Vector3(0f, 2.8f, 0f) - 1.5f * entryDirection;
        if (entryDirection != Vector3.Zero) indicator.transform.rotation = Mathx.LookRotation(entryDirection, Vector3.UnitY);

        var shader = MaterialRecipes.FirstAvailable(Shader.UnlitName, Shader.ParticleUnlitName, Shader.SpriteName) ?? Shader.Get(ShaderKind.Sprite);
        arrowMaterial = new Material(shader) { name = "Mat_TurnArrow_Runtime", color = ArrowColor };

        arrowChevrons.Clear();
        // Mirrors the chevrons for a left turn by flipping their X offsets and wing angles.
        float e = direction == TurnDirection.Right ? 1f : -1f;
        for (int i = 0; i < 3; i++)
        {
            var chevron = new GameObject("Chevron_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            chevron.transform.SetParent(indicator.transform, false);
            // For a right turn X runs 0, 1.26, 2.52 while Z runs 0.7, 0.35, 0, so the row steps
            // sideways towards the turn.
            chevron.transform.localPosition = new Vector3(1.26f * e * i, 0f, 0.35f * (2 - i));
            // The offset is half the wing's 1.6 length at 38 degrees: 0.8 × cos 38° = 0.630 and
            // 0.8 × sin 38° = 0.493. Both wings therefore meet at the chevron's origin, which is
            // its tip, and scaling the chevron grows it from there.
            MakeWing(chevron.transform, "TopWing", new Vector3(-0.63040864f * e, 0.4925292f, 0f), -38f * e);
            MakeWing(chevron.transform, "BotWing", new Vector3(-0.63040864f * e, -0.4925292f, 0f), 38f * e);
            arrowChevrons.Add(chevron);
        }
        BuildFloorArrow();
    }

    private void MakeWing(Transform parent, string name, Vector3 pos, float zAngle)
    {
        var wing = Primitive.CreateVisual(PrimitiveType.Cube, name, parent, pos, Mathx.Euler(0f, 0f, zAngle),
            new Vector3(1.6f, 0.28f, 0.28f), arrowMaterial);
        wing.GetComponent<MeshRenderer>()!.castShadows = false;
    }

    private void BuildFloorArrow()
    {
        var arrow = new GameObject("Floor_Turn_Arrow");
        arrow.transform.SetParent(transform, false);
        // Lifted 0.04 above the corner's height to avoid lying in the same plane as the floor.
        // Unlike the chevrons, which face along the entry, this arrow is turned along the exit.
        arrow.transform.position = cornerCenter + new Vector3(0f, 0.04f, 0f) - 2.2f * entryDirection;
        if (exitDirection != Vector3.Zero) arrow.transform.rotation = Mathx.LookRotation(exitDirection, Vector3.UnitY);

        var shader = MaterialRecipes.FirstAvailable(Shader.UnlitName, Shader.SpriteName) ?? Shader.Get(ShaderKind.Sprite);
        var mat = new Material(shader) { name = "Mat_FloorTurnArrow", color = ArrowColor };
        // Local +Z is the way out. A quad laid flat has its Y scale along Z, so the shaft runs
        // from -1.3 to 0.1.
        MakeFloorQuad(arrow.transform, "ArrowShaft", new Vector3(0f, 0f, -0.6f), new Vector3(0.55f, 1.4f, 1f), 0f, mat);
        // The heads lean in towards the centre line, so they meet ahead of the shaft: the arrow points the way out.
        MakeFloorQuad(arrow.transform, "ArrowHeadL", new Vector3(-0.45f, 0f, 0.15f), new Vector3(0.45f, 1.2f, 1f), 35f, mat);
        // At 35 degrees the front ends of the two heads reach about X ±0.11 and Z 0.64, ahead of
        // the shaft's end.
        MakeFloorQuad(arrow.transform, "ArrowHeadR", new Vector3(0.45f, 0f, 0.15f), new Vector3(0.45f, 1.2f, 1f), -35f, mat);
    }

    private static void MakeFloorQuad(Transform parent, string name, Vector3 pos, Vector3 scale, float yaw, Material mat)
    {
        // Laid flat first, then turned about the vertical.
        var q = Primitive.CreateVisual(PrimitiveType.Quad, name, parent, pos,
            Mathx.AngleAxis(yaw, Vector3.UnitY) * Mathx.AngleAxis(90f, Vector3.UnitX), scale, mat);
        q.GetComponent<MeshRenderer>()!.castShadows = false;
    }

    public override void Update()
    {
        animTimer += world.Time.DeltaTime * 6f;
        for (int i = 0; i < arrowChevrons.Count; i++)
        {
            var c = arrowChevrons[i];
            if (c is null || c.IsDestroyed) continue;
            // Swings between 0.85 and 1.15, about once a second, each chevron 1.5 radians ahead of
            // the previous one so the pulse travels along the row. FlashAndHide writes the same
            // scale; whichever runs later in a frame wins.
            c.transform.localScale = new Vector3(1f + 0.15f * MathF.Sin(1.5f * i + animTimer));
        }
    }

    public void MarkExecuted()
    {
        // Set before the flash starts, so the turn counts as taken at once rather than 0.3 seconds
        // later.
        IsTurnExecuted = true;
        StartCoroutine(FlashAndHide());
    }

    private IEnumerator FlashAndHide()
    {
        float elapsed = 0f;
        var start = Vector3.One;
        var end = new Vector3(1.8f);
        while (elapsed < FlashTime)
        {
            elapsed += world.Time.DeltaTime;
            // The clamp stops a long frame from overshooting 1.8. After 0.1 seconds the scale is
            // about 1.27.
            float t = Mathx.Clamp01(elapsed / FlashTime);
            foreach (var c in arrowChevrons)
                if (c is not null && !c.IsDestroyed) c.transform.localScale = start + (end - start) * t;
            yield return null;
        }
        foreach (var c in arrowChevrons)
            if (c is not null && !c.IsDestroyed) c.SetActive(false);
    }

    public void ResetTurn()
    {
        // Must come first: a flash still running would go on scaling the chevrons and then hide
        // them again.
        StopAllCoroutines();
        IsTurnExecuted = false;
        foreach (var c in arrowChevrons)
        {
            if (c is null || c.IsDestroyed) continue;
            c.SetActive(true);
            c.transform.localScale = Vector3.One;
        }
    }

    /// <summary>Taken or not, without the flash: a practice checkpoint putting the corner back as it was.</summary>
    public void SetTaken(bool taken)
    {
        if (!taken)
        {
            ResetTurn();
            return;
        }
        // Ends a flash in progress, so that hiding the chevrons here is final until the next
        // reset.
        StopAllCoroutines();
        IsTurnExecuted = true;
        foreach (var c in arrowChevrons)
            if (c is not null && !c.IsDestroyed) c.SetActive(false);
    }

    public static void ResetAllTurns()
    {
        if (World.Current is null) return;
        var list = s_activeTurns.Value;
        if (list.Count == 0) RefillFromScene(list);
        // Walks backwards because RemoveAt shifts the later entries down, which would make a
        // forward loop skip one.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (t is null || t.IsDestroyed) list.RemoveAt(i);
            else t.ResetTurn();
        }
    }
}
