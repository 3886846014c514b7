using System.Numerics;

namespace Lumivane.Runs;

/// <summary>
/// Where a run's player was after each step, worked out once by replaying the run on a world of its own (headless,
/// off the frame, on any thread), so the ghost that shows it costs a look-up a frame.
/// </summary>
public sealed class GhostPath
{
    private readonly Vector3[] _positions; // [s] = after s + 1 steps
    private readonly float[] _yaws;

    private GhostPath(Vector3[] positions, float[] yaws, Vector3 start)
    {
        _positions = positions;
        _yaws = yaws;
        Start = start;
    }

    /// <summary>Steps the path covers; past them the run had ended.</summary>
    public int Steps => _positions.Length;
    public Vector3 Start { get; }

    /// <summary>
    /// The path of <paramref name="run"/>, replayed on a world of its own; null for a run of a level file, which no
    /// number builds. The replay stops where the run was recorded to end.
    /// </summary>
    public static GhostPath? Of(Run run)
    {
        if (run.Header.Level is not { } level || level < 1 || level > Lumivane.Gameplay.LevelDatabase.TotalLevels) return null;
        var scene = RunReplayer.Scene(level);
        var start = scene.Player.transform.position;
        var positions = new List<Vector3>(run.Steps);
        var yaws = new List<float>(run.Steps);
        RunReplayer.Play(scene, run, run.Steps, (_, p) =>
        {
            positions.Add(p.transform.position);
            yaws.Add(p.currentYawAngle);
        });
        return new GhostPath(positions.ToArray(), yaws.ToArray(), start);
    }

    /// <summary>Where the player was <paramref name="steps"/> steps in (fractions between them), or false past the end.</summary>
    public bool TryAt(float steps, out Vector3 position, out float yaw)
    {
        position = Start;
        yaw = 0f;
        if (steps < 0f || steps > _positions.Length || float.IsNaN(steps)) return false;
        int i = (int)steps;
        float t = steps - i;
        var a = i == 0 ? Start : _positions[i - 1];
        float yawA = i == 0 ? 0f : _yaws[i - 1];
        if (i >= _positions.Length)
        {
            position = a;
            yaw = yawA;
            return true;
        }
        position = Vector3.Lerp(a, _positions[i], t);
        yaw = yawA + Lumivane.Engine.Mathx.DeltaAngle(yawA, _yaws[i]) * t;
        return true;
    }
}
