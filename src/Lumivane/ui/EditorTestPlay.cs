using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Editor;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Gameplay;

/// <summary>
/// Test-play from the cursor. The draft is laid in the world and started through the game manager as a practice
/// run, so no record of the level whose world it borrows changes; then the runner is put two beats before the
/// cursor with the music at that moment, kept as the run's checkpoint, and the manager's own retry begins the
/// attempt there. Deaths come back to the latest checkpoint as in practice. The run ends, back to the editor, on
/// pause or back (Escape, the pad's Start or east button) or a little before the finish line, which it never
/// crosses: a finish would mark the borrowed level practised.
/// </summary>
public sealed class EditorTestPlay
{
    /// <summary>Units before the finish line where a test-play stops: short of the finish volume (1.2 deep) and the cube (1 wide).</summary>
    public const float StopBeforeFinish = 2.5f;

    private float _length;
    private readonly Stopwatch _clock = new();

    public bool Active { get; private set; }
    /// <summary>Where the runner was put, and the music's time there.</summary>
    public float StartZ { get; private set; }
    public float StartSeconds { get; private set; }
    /// <summary>Milliseconds from the key to the first frame the runner runs under the player's control.</summary>
    public double ControlMilliseconds { get; private set; } = double.NaN;
    private bool _awaitingControl;

    /// <summary>Starts the run; false (nothing started) without a game manager or player.</summary>
    public bool Start(LevelEditor editor, GameHUD hud)
    {
        var gm = GameManager.Instance;
        if (gm?.player is not { } player || EngineObject.FindObjectOfType<SimpleTrackBuilder>() is not { } builder) return false;
        _clock.Restart();
        _awaitingControl = true;
        ControlMilliseconds = double.NaN;
        _length = editor.Draft.Header.Length;
        StartZ = editor.PlayStartZ;
        StartSeconds = editor.PlayStartSeconds;

        // Played as a level from a file: its own length and place, and nothing of the tier's first level's records.
        var layout = editor.Draft.Layout;
        gm.LoadFilePractice(new FileLevel(layout, Lumivane.Levels.LevelHash.Of(layout), null));
        if (StartZ > 0f)
        {
            PutRunner(player, StartZ, editor.Grid.Walk.DistanceAt(StartZ));
            AudioManager.Instance?.SeekAttempt(StartSeconds);
            gm.Practice.Place(player, StartSeconds);
            gm.Retry();
        }
        // The header names the level played, not the tier's first level whose world and music it borrows.
        hud.UpdateLevelHeader(gm.CurrentLevel, editor.Draft.Header.Name);
        Active = true;
        return true;
    }

    /// <summary>
    /// The runner on the road at <paramref name="z"/> as if it had run there: facing on, on the ground, every corner
    /// before it taken.
    /// </summary>
    private static void PutRunner(PlayerCubeController player, float z, float distance)
    {
        var state = player.CaptureState() with { Position = new Vector3(0f, 0.5f, z), Distance = distance };
        player.RestoreState(state);
        foreach (var turn in TrackTurn.ActiveTurns)
            if (turn.CornerCenter.Z < z - 0.01f) turn.SetTaken(true);
    }

    /// <summary>Once a frame during the run: true when it should end now.</summary>
    public bool ShouldEnd(GameHUD hud)
    {
        if (!Active) return false;
        var gm = GameManager.Instance;
        if (gm?.player is not { } player) return true;
        if (_awaitingControl && player.IsAlive && player.transform.position.Z > StartZ + 0.05f)
        {
            _awaitingControl = false;
            ControlMilliseconds = _clock.Elapsed.TotalMilliseconds;
            player.world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Editor test-play from z {StartZ:0.0} (music {StartSeconds:0.00} s): the runner ran under control {ControlMilliseconds:0} ms after the key."));
        }
        return hud.PauseMenu.IsPaused || gm.IsCompleted || player.transform.position.Z >= _length - StopBeforeFinish;
    }

    /// <summary>Ends the run: the pause (if that is how it ended) goes, the manager rests the level at its start.</summary>
    public void End(GameHUD hud)
    {
        if (!Active) return;
        Active = false;
        if (hud.PauseMenu.IsPaused) hud.PauseMenu.Dismiss();
        hud.HideVictoryScreen();
        GameManager.Instance?.ReturnToMainMenu();
    }
}
