using System.Numerics;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Player;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The three verbs taught where each is first needed: before the first hazard on the road ahead how to jump, before
/// a corner how to turn that way, at the first ship portal and in the ship how to fly. Each shows until the player
/// has done it once, then never again (kept in the settings); demos and WATCH never show them. Nothing here catches
/// the pointer, so a click on a hint is still a jump.
/// </summary>
public sealed class FirstPlayHints
{
    /// <summary>How far ahead, in seconds of running, a hint comes up before what it is for.</summary>
    public const float LeadSeconds = 2.5f;
    public const float LeadDistance = RunSpeed.UnitsPerSecond * LeadSeconds;

    /// <summary>Holding this long in the ship counts as having flown.</summary>
    public const float FlyHeldSeconds = 0.25f;

    // What lies further to the side of the path than this (or far above or below it) is not in the player's way.
    private const float PathHalfWidth = 4f;
    private const float PathHalfHeight = 3f;
    private const float FadeInSeconds = 0.25f;
    private const float FadeOutSeconds = 0.4f;
    private static readonly Vector2 s_boxSize = new(1000f, 84f);
    private static readonly Vector2 s_boxWithHeadline = new(1000f, 140f);
    // The box's centre above the foot of the band it lives in: at the designed size, 250 units above the screen's centre.
    private const float CentreAboveBand = 84f;

    private readonly GameHUD _hud;
    public GameObject root { get; }
    private readonly RectTransform _box;
    private readonly FitScale _fit;
    private readonly CanvasGroup _group;
    private readonly Text _line, _headline;
    private readonly GameObject _padGlyph;
    private readonly Text[] _padFaces;

    // The track as last looked at: its first piece tells a rebuilt one apart.
    private SimpleTrackBuilder? _builder;
    private GameObject? _scannedFrom;
    private readonly List<Transform> _hazards = new();
    private readonly List<Transform> _shipPortals = new();
    private readonly List<TrackTurn> _turns = new();
    private readonly List<Transform> _walk = new();

    private PlayerCubeController? _player;
    private int _jumps;
    private float _flyHeld;
    private bool _padInUse;
    private (FirstPlayHint hint, bool pad, int bindings, TurnDirection turn)? _written;

    /// <summary>The hint up now (it may still be fading in); null for none.</summary>
    public FirstPlayHint? Showing { get; private set; }

    /// <summary>Which way the corner the turn hint is for goes.</summary>
    public TurnDirection ShowingTurn { get; private set; }

    public Text line => _line;
    public Text headline => _headline;
    public float alpha => _group.alpha;

    private FirstPlayHints(GameHUD hud, RectTransform box, CanvasGroup group, Text line, Text headline, GameObject padGlyph, Text[] padFaces)
    {
        _hud = hud;
        root = box.gameObject;
        _box = box;
        _fit = box.gameObject.GetComponent<FitScale>()!;
        _group = group;
        _line = line;
        _headline = headline;
        _padGlyph = padGlyph;
        _padFaces = padFaces;
    }

    public static FirstPlayHints Build(GameHUD hud, RectTransform canvas, Font? font)
    {
        // In the band the run's display leaves open, grown as far as that band lets it: never over the corner
        // buttons, the header or the attempt banner, whatever the interface size.
        var band = InRunDisplay.OpenBand(canvas, "FirstPlayHintBand");
        var box = NewRect(band, "FirstPlayHint");
        box.gameObject.AddComponent<FitScale>();
        Place(box, new(0.5f, 0f), Centre, new(0f, CentreAboveBand), s_boxSize);
        var group = box.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;

        // A dark backing inside the neon frame, so the line stays legible over bright signs and sky.
        var backing = NewImage(box, "Backing", new Color(HudPalette.Panel.r, HudPalette.Panel.g, HudPalette.Panel.b, 0.8f));
        backing.raycastTarget = false;
        backing.rectTransform.Stretch();
        backing.rectTransform.sizeDelta = new(-10f, -10f);
        // Each layer holds the next, so the box reads as one element: the frame (back to the box's own size) on the
        // backing, the lines on the frame.
        var frame = NewImage(backing.rectTransform, "Frame", HudPalette.Cyan);
        frame.sprite = HudSprites.GetNeonBoxSprite();
        frame.type = ImageType.Sliced;
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        frame.rectTransform.sizeDelta = new(10f, 10f);
        var face = frame.rectTransform;

        var headline = MakeText(face, "Headline", "", 44, true, TextAnchor.MiddleCenter, HudPalette.Gold, font);
        Place(headline.rectTransform, Top, Top, new(0f, -10f), new(900f, 56f));
        headline.raycastTarget = false;
        var line = MakeText(face, "Line", "", 32, true, TextAnchor.MiddleCenter, HudPalette.ButtonText, font);
        Place(line.rectTransform, new(0.5f, 0f), new(0.5f, 0f), new(0f, 20f), new(800f, 44f)); // clear of the pad's glyph
        line.raycastTarget = false;

        // The pad's four face buttons as a diamond, the one to press lit.
        var glyph = NewRect(face, "PadGlyph");
        Place(glyph, new(0f, 0f), new(0.5f, 0.5f), new(64f, 42f), new(64f, 64f));
        var faces = new Text[4];
        // Each face as large as the smallest text and no closer to the next than its own size, so none covers another.
        const float faceSize = 21f;
        Vector2[] at = { new(0f, -faceSize), new(faceSize, 0f), new(-faceSize, 0f), new(0f, faceSize) }; // south, east, west, north
        for (int i = 0; i < faces.Length; i++)
        {
            faces[i] = CentredText(glyph, "Face" + i, "◇", (int)faceSize, HudPalette.DimText, at[i], new(faceSize, faceSize), font);
            faces[i].raycastTarget = false;
        }
        glyph.gameObject.SetActive(false);
        box.gameObject.SetActive(false);
        var hints = new FirstPlayHints(hud, box, group, line, headline, glyph.gameObject, faces);
        hints.Size(s_boxSize);
        return hints;
    }

    private World world => _hud.world;

    /// <summary>Per frame: notes what the player has done, then shows the hint needed next, if any.</summary>
    public void Tick(GameManager gm, HudScreen? top)
    {
        var player = Player();
        bool inPlay = gm.IsGameStarted && !gm.IsDemo && !gm.IsCompleted && top is null
            && player is { IsAlive: true, IsReplaying: false };
        FirstPlayHint? wanted = null;
        if (inPlay && AnyToShow())
        {
            ScanTrackIfRebuilt();
            FollowDevice(world.Input);
            NoteDone(player!);
            wanted = Needed(player!);
        }
        Fade(wanted);
    }

    private static bool AnyToShow() =>
        !GameSettings.IsHintSeen(FirstPlayHint.Jump) || !GameSettings.IsHintSeen(FirstPlayHint.Turn) || !GameSettings.IsHintSeen(FirstPlayHint.Fly);

    private PlayerCubeController? Player()
    {
        if (_player is null || _player.IsDestroyed) _player = EngineObject.FindObjectOfType<PlayerCubeController>();
        return _player;
    }

    // The glyphs follow the last thing pressed: a pad control, or a key, the mouse or a touch.
    private void FollowDevice(Input input)
    {
        if (input.FirstPadDown() is not null) _padInUse = true;
        else if (input.FirstKeyDown() != Key.None || input.GetMouseButtonDown(0) || input.touchCount > 0) _padInUse = false;
    }

    /// <summary>A jump of the player's own, a corner taken, a hold in the ship: that hint is done for good.</summary>
    private void NoteDone(PlayerCubeController player)
    {
        if (player.JumpCount > _jumps) GameSettings.MarkHintSeen(FirstPlayHint.Jump);
        _jumps = player.JumpCount;

        for (int i = 0; i < _turns.Count; i++)
            if (_turns[i].IsTurnExecuted) { GameSettings.MarkHintSeen(FirstPlayHint.Turn); break; }

        if (player.CurrentMode == GameMode.Ship && player.IsJumpHeld())
        {
            _flyHeld += world.Time.DeltaTime;
            if (_flyHeld >= FlyHeldSeconds) GameSettings.MarkHintSeen(FirstPlayHint.Fly);
        }
    }

    /// <summary>The nearest thing ahead that a hint not yet done is for: in the ship, flying; else a portal, a corner or a hazard.</summary>
    private FirstPlayHint? Needed(PlayerCubeController player)
    {
        bool fly = !GameSettings.IsHintSeen(FirstPlayHint.Fly);
        if (fly && player.CurrentMode == GameMode.Ship) return FirstPlayHint.Fly;
        var at = player.transform.position;
        var dir = Flat(player.CurrentMoveDirection);
        FirstPlayHint? best = null;
        float nearest = float.MaxValue;
        if (fly) Consider(FirstPlayHint.Fly, NearestAhead(_shipPortals, at, dir), ref best, ref nearest);
        if (!GameSettings.IsHintSeen(FirstPlayHint.Turn))
        {
            for (int i = 0; i < _turns.Count; i++)
            {
                var turn = _turns[i];
                if (turn.IsTurnExecuted || turn.IsDestroyed || !turn.isActiveAndEnabled) continue;
                float d = Ahead(turn.CornerCenter, at, dir, -turn.Tolerance);
                if (d >= nearest) continue;
                best = FirstPlayHint.Turn;
                nearest = d;
                ShowingTurn = turn.Direction;
            }
        }
        if (!GameSettings.IsHintSeen(FirstPlayHint.Jump) && player.CurrentMode == GameMode.Cube)
            Consider(FirstPlayHint.Jump, NearestAhead(_hazards, at, dir), ref best, ref nearest);
        return best;
    }

    private static void Consider(FirstPlayHint hint, float distance, ref FirstPlayHint? best, ref float nearest)
    {
        if (distance >= nearest) return;
        best = hint;
        nearest = distance;
    }

    private static float NearestAhead(List<Transform> things, Vector3 at, Vector3 dir)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < things.Count; i++)
        {
            var t = things[i];
            if (t.IsDestroyed || !t.gameObject.activeInHierarchy) continue;
            nearest = MathF.Min(nearest, Ahead(t.position, at, dir, 0f));
        }
        return nearest;
    }

    /// <summary>How far ahead along the path a point lies, or float.MaxValue when it is behind, aside or too far.</summary>
    private static float Ahead(Vector3 point, Vector3 at, Vector3 dir, float behind)
    {
        var rel = point - at;
        if (MathF.Abs(rel.Y) > PathHalfHeight) return float.MaxValue;
        rel.Y = 0f;
        float along = Vector3.Dot(rel, dir);
        if (along < behind || along > LeadDistance) return float.MaxValue;
        float aside = (rel - along * dir).Length();
        return aside <= PathHalfWidth ? MathF.Max(along, 0f) : float.MaxValue;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.UnitZ;
    }

    // The hazards, corners and ship portals of the track, gathered again when it has been rebuilt.
    private void ScanTrackIfRebuilt()
    {
        if (_builder is null || _builder.IsDestroyed) _builder = EngineObject.FindObjectOfType<SimpleTrackBuilder>();
        var track = _builder?.transform;
        var first = track is { childCount: > 0 } ? track.GetChild(0).gameObject : null;
        if (ReferenceEquals(first, _scannedFrom)) return;
        _scannedFrom = first;
        _hazards.Clear();
        _shipPortals.Clear();
        _turns.Clear();
        if (track is null) return;
        _walk.Clear();
        for (int i = 0; i < track.childCount; i++) _walk.Add(track.GetChild(i));
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (t.GetComponent<IHazard>() is not null) { _hazards.Add(t); continue; }
            if (t.GetComponent<Portal>() is { TargetMode: GameMode.Ship }) { _shipPortals.Add(t); continue; }
            if (t.GetComponent<TrackTurn>() is { } turn) _turns.Add(turn);
            for (int i = 0; i < t.childCount; i++) _walk.Add(t.GetChild(i));
        }
    }

    // Fades towards the wanted hint (in on real time, so a pause does not hold it half-way); a new hint rewrites the box.
    private void Fade(FirstPlayHint? wanted)
    {
        if (wanted is { } hint) Write(hint);
        Showing = wanted;
        float target = wanted is null ? 0f : 1f;
        float a = _group.alpha;
        if (a == target)
        {
            HudWidgets.SetShown(root, a > 0f);
            return;
        }
        float dt = world.Time.UnscaledDeltaTime;
        a = target > a ? MathF.Min(1f, a + dt / FadeInSeconds) : MathF.Max(0f, a - dt / FadeOutSeconds);
        _group.alpha = a;
        HudWidgets.SetShown(root, a > 0f);
    }

    private void Write(FirstPlayHint hint)
    {
        var bindings = world.Input.bindings;
        var turn = hint == FirstPlayHint.Turn ? ShowingTurn : TurnDirection.Right;
        var key = (hint, _padInUse, bindings.Version, turn);
        if (_written == key) return;
        _written = key;
        SetText(_line, HintText.Line(hint, bindings, _padInUse, turn));
        var headline = HintText.Headline(hint);
        SetText(_headline, headline ?? "");
        HudWidgets.SetShown(_headline.gameObject, headline is not null);
        Size(headline is null ? s_boxSize : s_boxWithHeadline);
        LightPadFace(_padInUse ? HintText.PadControl(hint, bindings, turn) : null);
    }

    // The fit holds the box's width and its reach above the band's foot inside the band.
    private void Size(Vector2 size)
    {
        _box.sizeDelta = size;
        _fit.designSize = new(size.X, CentreAboveBand + size.Y / 2f);
    }

    // The diamond shows for a face button only; the other pad controls are named in the line.
    private void LightPadFace(GamepadButton? control)
    {
        int lit = control switch
        {
            GamepadButton.South => 0,
            GamepadButton.East => 1,
            GamepadButton.West => 2,
            GamepadButton.North => 3,
            _ => -1,
        };
        HudWidgets.SetShown(_padGlyph, lit >= 0);
        for (int i = 0; i < _padFaces.Length; i++)
        {
            SetText(_padFaces[i], i == lit ? "◆" : "◇");
            _padFaces[i].color = i == lit ? HudPalette.Gold : HudPalette.DimText;
        }
    }
}
