using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Runs;

/// <summary>
/// Collects one attempt as a <see cref="Run"/>: told after every step what the player's actions were in it and
/// shown the player after it, it keeps the action edges and a checksum every <see cref="Run.CheckEvery"/> steps.
/// Reused from attempt to attempt, so recording allocates nothing once its buffers have grown to a run's size.
/// A run past <see cref="Run.MaxSteps"/> or <see cref="Run.MaxEdges"/> is given up rather than kept in part.
/// </summary>
public sealed class RunRecorder
{
    private RunEdge[] _edges = new RunEdge[256];
    private RunCheck[] _checks = new RunCheck[256];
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

    /// <summary>One step played: the actions held in it, and the player as that step left it.</summary>
    public void Step(bool jump, bool left, bool right, PlayerCubeController player)
    {
        if (_header is null || _givenUp) return;
        if (_steps == Run.MaxSteps)
        {
            _givenUp = true;
            return;
        }
        Edge(0, jump);
        Edge(1, left);
        Edge(2, right);
        _steps++;
        _lastSum = StateChecksum.Of(player);
        if (_steps % Run.CheckEvery == 0) AddCheck(_steps, _lastSum);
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
        return new Run(header, end, _steps, progressHundredths, _edges[.._edgeCount], _checks[.._checkCount]);
    }

    /// <summary>The edges of this attempt so far (the "why you died" line reads them at a death).</summary>
    public ReadOnlySpan<RunEdge> EdgesSoFar => _edges.AsSpan(0, _edgeCount);
}
