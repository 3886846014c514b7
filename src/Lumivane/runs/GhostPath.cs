using Lumivane.Core;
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
        return OnFixedSteps(run, positions, yaws, start);
    }

    /// <summary>
    /// The frames' places put on fixed 1/60 s steps (what the ghost looks up by its clock): at fixed steps they are
    /// the frames; otherwise each step lies between the frames either side of its time.
    /// </summary>
    private static GhostPath OnFixedSteps(Run run, List<Vector3> positions, List<float> yaws, Vector3 start)
    {
        var ends = Run.StartTimes(run.FrameTimes.Take(positions.Count).ToArray()); // [i + 1] is frame i's end
        if (ends.Length <= 1 || ends.Zip(ends.Skip(1)).All(p => Math.Abs(p.Second - p.First - RecordedRuns.Step) < 1e-7))
            return new GhostPath(positions.ToArray(), yaws.ToArray(), start);
        int count = (int)Math.Floor(ends[^1] * 60.0 + 1e-6);
        var stepped = new Vector3[count];
        var stepYaws = new float[count];
        int frame = 0;
        for (int s = 0; s < count; s++)
        {
            double t = (s + 1) / 60.0;
            while (frame < positions.Count - 1 && ends[frame + 1] < t) frame++;
            double from = ends[frame], to = ends[frame + 1];
            float k = (float)Math.Clamp((t - from) / Math.Max(to - from, 1e-9), 0.0, 1.0);
            var a = frame == 0 ? start : positions[frame - 1];
            float yawA = frame == 0 ? 0f : yaws[frame - 1];
            stepped[s] = Vector3.Lerp(a, positions[frame], k);
            stepYaws[s] = yawA + Lumivane.Engine.Mathx.DeltaAngle(yawA, yaws[frame]) * k;
        }
        return new GhostPath(stepped, stepYaws, start);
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
