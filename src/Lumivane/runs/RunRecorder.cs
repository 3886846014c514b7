using Lumivane.Gameplay;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// Collects one attempt as a <see cref="Run"/>: told after every frame what the player acted on in it, how long it
/// was and shown the player after it, it keeps the action edges, the frame's length and a checksum every
/// <see cref="Run.CheckEvery"/> steps. An action is kept down from a press the player acted on for as long as it
/// stays held (the ship's climb is what it read), so a replay pressing the kept actions is read the same: a jump
/// held into an attempt from before it is no press, as it was none to the player.
/// Reused from attempt to attempt, so recording allocates nothing once its buffers have grown to a run's size.
/// A run past <see cref="Run.MaxSteps"/> or <see cref="Run.MaxEdges"/> is given up rather than kept in part.
/// </summary>
public sealed class RunRecorder
{
    private RunEdge[] _edges = new RunEdge[256];
    private RunCheck[] _checks = new RunCheck[256];
    private float[] _times = new float[4096];
    private int _edgeCount, _checkCount, _steps;
    private readonly bool[] _held = new bool[Run.Actions.Length];
    private RunHeader? _header;
    private uint _lastSum;
    private bool _givenUp;

    public bool IsRecording => _header is not null;
    /// <summary>Steps recorded in this attempt so far.</summary>
    public int Steps => _steps;

    public void Begin(RunHeader header)
    {
        _header = header;
        _edgeCount = _checkCount = _steps = 0;
        Array.Clear(_held);
        _givenUp = false;
    }

    /// <summary>Stops without keeping anything.</summary>
    public void Cancel() => _header = null;

    /// <summary>
    /// One frame played, <paramref name="seconds"/> long: what the player acted on in it, which actions the devices
    /// still hold (to know when a kept press ends), and the player as the frame left it.
    /// </summary>
    public void Step(in ActedInput acted, bool jumpHeld, bool leftHeld, bool rightHeld, float seconds, PlayerCubeController player)
    {
        if (_header is null || _givenUp) return;
        if (_steps == Run.MaxSteps)
        {
            _givenUp = true;
            return;
        }
        bool jump = acted.JumpPressed || acted.JumpHeld == true || (acted.JumpHeld is null && _held[0] && jumpHeld);
        bool left = acted.Turn == TurnDirection.Left || (_held[1] && leftHeld);
        bool right = acted.Turn == TurnDirection.Right || (_held[2] && rightHeld);
        // A press while the kept action is still down (a click with the key held) needs the frame before let go.
        if (acted.JumpPressed) ReleaseBefore(0);
        if (acted.Turn == TurnDirection.Left) ReleaseBefore(1);
        if (acted.Turn == TurnDirection.Right) ReleaseBefore(2);
        Edge(0, jump);
        Edge(1, left);
        Edge(2, right);
        if (_steps == _times.Length) Array.Resize(ref _times, _times.Length * 2);
        _times[_steps] = seconds;
        _steps++;
        _lastSum = StateChecksum.Of(player);
        if (_steps % Run.CheckEvery == 0) AddCheck(_steps, _lastSum);
    }

    private void ReleaseBefore(int action)
    {
        if (!_held[action] || _steps == 0) return;
        for (int i = _edgeCount - 1; i >= 0; i--)
        {
            if (_edges[i].Action != Run.Actions[action]) continue;
            if (_edges[i].Step == _steps - 1) return; // pressed in the frame before: no frame to let go in
            break;
        }
        _steps--;
        Edge(action, false);
        _steps++;
    }

    private void Edge(int action, bool held)
    {
        if (_held[action] == held) return;
        if (_edgeCount == Run.MaxEdges)
        {
            _givenUp = true;
            return;
        }
        _held[action] = held;
        if (_edgeCount == _edges.Length) Array.Resize(ref _edges, _edges.Length * 2);
        _edges[_edgeCount++] = new RunEdge(_steps, Run.Actions[action], held);
    }

    private void AddCheck(int step, uint sum)
    {
        if (_checkCount == _checks.Length) Array.Resize(ref _checks, _checks.Length * 2);
        _checks[_checkCount++] = new RunCheck(step, sum);
    }

    /// <summary>
    /// The attempt as recorded, ending as given, or null when nothing was recording or the run was too long to keep.
    /// Recording stops either way.
    /// </summary>
    public Run? Finish(RunEnd end, int progressHundredths)
    {
        var header = _header;
        _header = null;
        if (header is null || _givenUp) return null;
        if (_steps % Run.CheckEvery != 0) AddCheck(_steps, _lastSum);
        return new Run(header, end, _steps, progressHundredths, _edges[.._edgeCount], _checks[.._checkCount], _times[.._steps]);
    }

    /// <summary>The edges of this attempt so far, by frame.</summary>
    public ReadOnlySpan<RunEdge> EdgesSoFar => _edges.AsSpan(0, _edgeCount);
}
