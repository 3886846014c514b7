using System.Globalization;
using System.Numerics;
using Lumivane.Core;
using Lumivane.Editor;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using static Lumivane.Gameplay.HudWidgets;

namespace Lumivane.Gameplay;

/// <summary>
/// The level editor: the track from above on the left (<see cref="EditorTrackView"/>), the level itself in the
/// world behind, seen from above and behind the cursor (<see cref="EditorPreview"/>), and the side panel on the
/// right (<see cref="EditorSidePanel"/>). Keys, mouse and pad are turned into the <see cref="LevelEditor"/>'s
/// actions here and nowhere else; test-play, the music from the cursor and the world behind have classes of their own.
/// </summary>
public sealed class EditorScreen : HudScreen
{
    /// <summary>Seconds in which a second Escape leaves a level with unsaved changes.</summary>
    public const float LeaveConfirmSeconds = 3f;
    private const float DragThreshold = 6f;

    private readonly EditorTrackView _track;
    private readonly EditorSidePanel _side;
    private readonly Text _status, _help;
    private readonly GameObject _recoverButton;
    private readonly EditorPreview _preview = new();
    private readonly EditorMetronome _metronome = new();
    private readonly EditorTestPlay _testPlay = new();
    private LevelEditor? _editor;
    private RecoveredLevel? _recovery;
    private string? _configFolder;
    private float _leaveAskedAt = float.NegativeInfinity;
    // A press on the track: where, on which piece (or -1), and whether it became a drag.
    private (Vector2 at, int piece, bool dragging, bool right, float z)? _press;

    public EditorScreen(GameHUD hud, RectTransform canvas, Font? font) : base(hud, CreatePanel(canvas, "EditorPanel", 0f))
    {
        _track = new EditorTrackView(rect, new Vector2(20f, 90f), new Vector2(620f, 970f), font);
        _side = new EditorSidePanel(rect, new Vector2(-20f, 90f), font, kind => _editor?.Pick(kind), Verify, Share, Save, Play);
        _status = MakeText(rect, "EditorStatus", "", 22, true, TextAnchor.MiddleLeft, Color.white, font);
        Place(_status.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(20f, 46f), new Vector2(1880f, 34f));
        _help = MakeText(rect, "EditorKeys", "CLICK PLACE • DRAG MOVE • RIGHT-CLICK CURSOR • WHEEL ZOOM • TAB SNAP • CTRL+Z/Y • M MUSIC • SPACE PLAY • ESC LEAVE",
            21, true, TextAnchor.MiddleLeft, HudPalette.DimText, font);
        Place(_help.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(20f, 8f), new Vector2(1880f, 30f));
        _recoverButton = CreateNeonButton(rect, "RecoverButton", "RECOVER THE AUTOSAVED COPY", Vector2.Zero, new Vector2(520f, 52f), 20f, Recover, font, HudPalette.Gold);
        Pin(_recoverButton, new Vector2(0.5f, 1f), new Vector2(0f, -30f));
        _recoverButton.SetActive(false);
        var ticker = new GameObject("EditorTicker", canvas.world).AddComponent<EditorTicker>();
        ticker.transform.SetParent(canvas.transform, false);
        ticker.screen = this;
        panel.SetActive(false);
    }

    public LevelEditor? Editor => _editor;
    public EditorTrackView Track => _track;
    public EditorSidePanel Side => _side;
    public EditorTestPlay TestPlay => _testPlay;
    public EditorMetronome Metronome => _metronome;
    public bool OffersRecovery => _recovery is not null;

    /// <summary>
    /// Opens the level file at <paramref name="path"/> (a new level when there is none) with its autosave in
    /// <paramref name="configFolder"/>. False, with <paramref name="message"/>, when the file does not read.
    /// </summary>
    public bool OpenFile(string path, string configFolder, out string message)
    {
        var editor = LevelEditor.Open(path, configFolder, out message);
        if (editor is null) return false;
        // Opened at the next frame, after the start-up's own first frame has put up the title.
        _pending = (editor, configFolder, message);
        return true;
    }

    private (LevelEditor editor, string folder, string message)? _pending;

    /// <summary>Opens a session: the run (if any) ends, the title goes, the level is built behind the editor.</summary>
    public void Open(LevelEditor editor, string? configFolder)
    {
        _editor = editor;
        _configFolder = configFolder;
        _recovery = null;
        if (configFolder is not null)
        {
            _recovery = editor.FindRecovery(configFolder, out var problem);
            if (problem.Length > 0) Say(problem);
        }
        SetShown(_recoverButton, _recovery is not null);
        if (_recovery is not null)
            Say("AN AUTOSAVED COPY FROM " + _recovery.WrittenUtc.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " DIFFERS FROM THE FILE: RECOVER IT ABOVE");
        GameManager.Instance?.ReturnToMainMenu();
        Enter();
    }

    // The editor takes the screen: the title and the run's display go, the keys stop moving a menu focus.
    private void Enter()
    {
        foreach (var screen in hud.Screens.All)
            if (screen != this) screen.HidePanel();
        hud.Display.SetShown(false);
        ShowOnTop();
        if (EventSystem.current is { } es) es.suspendNavigation = true;
        _preview.Enter(_editor!.Cursor);
        _preview.Tick(_editor, Clock.RealtimeSinceStartup, 0f, force: true);
    }

    /// <summary>Escape: leaves for the title, or with unsaved changes asks for a second Escape first.</summary>
    public override void Back()
    {
        if (_editor is { History.IsDirty: true } && Clock.RealtimeSinceStartup - _leaveAskedAt > LeaveConfirmSeconds)
        {
            _leaveAskedAt = Clock.RealtimeSinceStartup;
            Say("UNSAVED CHANGES: CTRL+S SAVES THEM. ESCAPE AGAIN LEAVES (THE AUTOSAVE KEEPS A COPY)");
            return;
        }
        Leave();
    }

    /// <summary>Back to the title with the game's own level in the world again.</summary>
    public void Leave()
    {
        _metronome.Stop();
        _editor?.CancelVerify();
        _preview.Leave();
        if (EventSystem.current is { } es) es.suspendNavigation = false;
        HidePanel();
        if (EngineObject.FindObjectOfType<SimpleTrackBuilder>() is { } builder) builder.OwnLevel = null;
        hud.ReturnToMainMenu();
        if (GameManager.Instance is { } gm && EngineObject.FindObjectOfType<SimpleTrackBuilder>() is { } b) b.BuildLevel(gm.CurrentLevel);
        _editor = null;
    }

    // ---- the frame ----

    /// <summary>One frame, from <see cref="EditorTicker"/>: the test-play watched, or the editor's keys, mouse and views.</summary>
    public void Frame()
    {
        if (_pending is { } pending)
        {
            _pending = null;
            Open(pending.editor, pending.folder);
            if (pending.message.Length > 0 && !OffersRecovery) Say(pending.message);
        }
        if (_editor is not { } editor) return;
        if (_testPlay.Active)
        {
            if (_testPlay.ShouldEnd(hud)) BackFromTestPlay();
            return;
        }
        if (!IsUp) return;
        HandleKeys(editor);
        HandleMouse(editor);
        HandlePad(editor);
        _metronome.Follow(editor);
        editor.Tick(Clock.RealtimeSinceStartup);
        _preview.Tick(editor, Clock.RealtimeSinceStartup, Clock.UnscaledDeltaTime);
        _track.Show(editor);
        _side.Show(editor);
        ShowStatus(editor.Status);
    }

    // The status line in capitals, made again only when the editor's line changes: a frame allocates nothing.
    private string _statusShown = "";

    private void ShowStatus(string status)
    {
        if (ReferenceEquals(status, _statusShown)) return;
        _statusShown = status;
        SetText(_status, status.ToUpperInvariant());
        _status.color = status.StartsWith("refused", StringComparison.Ordinal) || status.StartsWith("not ", StringComparison.Ordinal)
            || status.StartsWith("mend ", StringComparison.Ordinal) ? HudPalette.WarnText : Color.white;
    }

    private void HandleKeys(LevelEditor e)
    {
        var input = world.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        for (int n = 1; n <= 9; n++)
            if (input.GetKeyDown(Key.Digit1 + (n - 1)) && !ctrl) Act(e.PickKey(n));
        if (ctrl)
        {
            if (input.GetKeyDown(Key.C)) Act(e.Copy());
            if (input.GetKeyDown(Key.V)) Act(e.Paste());
            if (input.GetKeyDown(Key.Z)) Act(shift ? e.Redo() : e.Undo());
            if (input.GetKeyDown(Key.Y)) Act(e.Redo());
            if (input.GetKeyDown(Key.S)) Save();
            return;
        }
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) Act(e.DeleteSelection());
        if (input.GetKeyDown(Key.Insert)) Act(e.PlaceAt(e.Cursor));
        if (input.GetKeyDown(Key.Tab)) e.CycleSnap();
        if (input.GetKeyDown(Key.Up)) Step(e, shift, 1);
        if (input.GetKeyDown(Key.Down)) Step(e, shift, -1);
        if (input.GetKeyDown(Key.Left) && e.Selection.Count > 0) Act(e.MoveSelection(0f, shift ? -2.5f : -0.5f));
        if (input.GetKeyDown(Key.Right) && e.Selection.Count > 0) Act(e.MoveSelection(0f, shift ? 2.5f : 0.5f));
        if (input.GetKeyDown(Key.PageUp)) e.MoveCursor(BeatGrid.BeatsPerBar * e.SnapDivision);
        if (input.GetKeyDown(Key.PageDown)) e.MoveCursor(-BeatGrid.BeatsPerBar * e.SnapDivision);
        if (input.GetKeyDown(Key.Home)) e.Cursor = 0f;
        if (input.GetKeyDown(Key.End)) e.Cursor = e.Draft.Header.Length;
        if (input.GetKeyDown(Key.Comma)) _side.FocusNext(-1);
        if (input.GetKeyDown(Key.Period)) _side.FocusNext(1);
        if (input.GetKeyDown(Key.Minus)) NudgeField(e, -1, shift);
        if (input.GetKeyDown(Key.Equal)) NudgeField(e, 1, shift);
        if (input.GetKeyDown(Key.Equal) || input.GetKeyDown(Key.Minus)) return;
        if (input.GetKeyDown(Key.M)) ToggleMusic(e);
        if (input.GetKeyDown(Key.F5)) Verify();
        if (input.GetKeyDown(Key.F6)) Share();
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter)) Play();
    }

    /// <summary>Up and down: the cursor a snap step; with Shift, the selection along the road.</summary>
    private void Step(LevelEditor e, bool shift, int dir)
    {
        if (shift && e.Selection.Count > 0)
        {
            var anchor = e.Draft.Pieces[e.Selection[0]];
            Act(e.MoveSelection(e.SnapStep(anchor.Z, dir) - anchor.Z));
            return;
        }
        e.MoveCursor(dir);
    }

    private void NudgeField(LevelEditor e, int dir, bool big)
    {
        if (e.Selection.Count > 1 || _side.FocusedKey is not { } key) return;
        Act(e.Nudge(e.Selection.Count == 1 ? e.Selection[0] : -1, key, dir, big));
    }

    private void HandleMouse(LevelEditor e)
    {
        var input = world.Input;
        var mouse = input.mousePosition;
        var road = _track.RoadAt(mouse);
        if (road is not null && input.mouseScrollDelta != 0f) _track.ZoomBy(input.mouseScrollDelta);

        bool leftDown = input.GetMouseButtonDown(0), rightDown = input.GetMouseButtonDown(1);
        if ((leftDown || rightDown) && road is { } at)
        {
            int piece = leftDown ? e.PieceNear(at.z, at.x, _track.PickReach) : -1;
            bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            if (piece >= 0) e.Select(piece, add: shift);
            _press = (mouse, piece, false, rightDown, at.z);
            return;
        }
        if (_press is not { } press) return;
        bool held = press.right ? input.GetMouseButton(1) : input.GetMouseButton(0);
        if (held)
        {
            if (!press.dragging && Vector2.Distance(mouse, press.at) > DragThreshold) _press = press with { dragging = true };
            // A piece dragged shows where it would land: the cursor follows at the snapped z.
            if (press.piece >= 0 && press.dragging && road is { } over) e.Cursor = e.Snapped(over.z);
            return;
        }
        _press = null;
        var end = road ?? (press.z, 0f);
        if (press.right)
        {
            // A right click puts the cursor; a right drag selects the range it covers.
            if (press.dragging) e.SelectRange(press.z, end.z);
            else e.Cursor = e.Snapped(end.z);
            return;
        }
        if (press.piece >= 0)
        {
            if (press.dragging) Act(e.DragTo(press.piece, end.z, end.x));
            return;
        }
        if (press.dragging || road is null) return;
        if (Act(e.PlaceAt(end.z, end.x)).Done) e.Cursor = e.Draft.Pieces[e.Selection[0]].Z;
    }

    private void HandlePad(LevelEditor e)
    {
        var input = world.Input;
        if (input.GetGamepadButtonDown(GamepadButton.DPadUp)) e.MoveCursor(1);
        if (input.GetGamepadButtonDown(GamepadButton.DPadDown)) e.MoveCursor(-1);
        int kind = IndexOf(e.Picked);
        if (input.GetGamepadButtonDown(GamepadButton.DPadRight)) e.Pick(PiecePalette.Kinds[(kind + 1) % PiecePalette.Kinds.Count]);
        if (input.GetGamepadButtonDown(GamepadButton.DPadLeft)) e.Pick(PiecePalette.Kinds[(kind + PiecePalette.Kinds.Count - 1) % PiecePalette.Kinds.Count]);
        if (input.GetGamepadButtonDown(GamepadButton.South)) Act(e.PlaceAt(e.Cursor));
        if (input.GetGamepadButtonDown(GamepadButton.West))
        {
            int near = e.PieceNear(e.Cursor, 0f, _track.PickReach * 2f);
            if (near >= 0)
            {
                e.Select(near);
                Act(e.DeleteSelection());
            }
        }
        if (input.GetGamepadButtonDown(GamepadButton.North)) Play();
        if (input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) _track.ZoomBy(-1f);
        if (input.GetGamepadButtonDown(GamepadButton.RightShoulder)) _track.ZoomBy(1f);
    }

    private static int IndexOf(PieceKind kind)
    {
        for (int i = 0; i < PiecePalette.Kinds.Count; i++) if (PiecePalette.Kinds[i] == kind) return i;
        return 0;
    }

    // ---- the actions with more to them than the model ----

    /// <summary>An edit ends the music from the cursor: the level it plays is no longer the one heard.</summary>
    private EditOutcome Act(EditOutcome outcome)
    {
        if (outcome.Done && _metronome.Playing) _metronome.Stop();
        return outcome;
    }

    private void Save()
    {
        if (_editor is not { } e) return;
        e.Save();
        if (!e.History.IsDirty) _recovery = null;
        SetShown(_recoverButton, _recovery is not null);
    }

    private void Verify() => _editor?.Verify();

    /// <summary>SHARE: the proven level's code goes on the clipboard and the file is saved with its run.</summary>
    private void Share()
    {
        if (_editor is not { } e || !e.Share(out var code).Done) return;
        world.Application.CopyToClipboard(code);
        Say(string.Create(CultureInfo.InvariantCulture, $"share code copied ({code.Length} characters); the file keeps the proven run"));
    }

    private void Recover()
    {
        if (_editor is not { } e || _recovery is not { } r) return;
        e.Recover(r);
        _recovery = null;
        SetShown(_recoverButton, false);
    }

    private void ToggleMusic(LevelEditor e)
    {
        if (_metronome.Playing) _metronome.Stop();
        else _metronome.Start(e);
    }

    /// <summary>Space or Enter: test-play from the cursor; the editor, its history and view wait as they are.</summary>
    public void Play()
    {
        if (_editor is not { } e) return;
        if (e.Faults.Count > 0)
        {
            Say("mend the level first: " + e.Faults[0]);
            return;
        }
        _metronome.Stop();
        _press = null;
        _preview.Leave();
        if (EventSystem.current is { } es) es.suspendNavigation = false;
        HidePanel();
        hud.Display.SetShown(true);
        if (!_testPlay.Start(e, hud)) BackFromTestPlay();
    }

    /// <summary>Escape in the test-play: back to the editor where it was.</summary>
    private void BackFromTestPlay()
    {
        _testPlay.End(hud);
        if (_editor is { } e)
            Say(double.IsNaN(_testPlay.ControlMilliseconds) ? "back from test-play"
                : string.Create(CultureInfo.InvariantCulture, $"back from test-play (it began at z {_testPlay.StartZ:0.0}, in control after {_testPlay.ControlMilliseconds:0} ms)"));
        Enter();
    }

    private void Say(string message)
    {
        if (_editor is { } e) e.Note(message);
    }
}
