using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Runs;

/// <summary>
/// How early or late a run's inputs came against the centres of the level's proven windows: a jump press or a turn
/// belongs to the window of its kind whose stretch (<see cref="ProvenWindows.Claim"/>) it falls in, and its offset
/// is its step less that window's centre, in frames (halves where a window is one frame wider on one side).
/// </summary>
public static class RunTiming
{
    /// <summary>One input against its window: negative is early.</summary>
    public readonly record struct Offset(int Step, ProvenWindow Window, float Frames);

    public static List<Offset> Offsets(IReadOnlyList<ProvenWindow> windows, IReadOnlyList<RunEdge> edges)
    {
        var offsets = new List<Offset>();
        foreach (var e in edges)
        {
            if (!e.Down) continue;
            bool turn = e.Action is InputAction.TurnLeft or InputAction.TurnRight;
            for (int w = 0; w < windows.Count; w++)
            {
                var x = windows[w];
                if (x.IsTurn != turn) continue;
                var (from, to) = ProvenWindows.Claim(windows, w);
                if (e.Step < from || e.Step > to) continue;
                offsets.Add(new Offset(e.Step, x, e.Step - Centre(x)));
                break;
            }
        }
        return offsets;
    }

    /// <summary>The middle of a window, in frames: its mark moved by half the difference of its sides.</summary>
    public static float Centre(ProvenWindow x) => x.From + (x.Later - x.Earlier) / 2f;

    /// <summary>The median of the offsets, or 0 when there are none.</summary>
    public static float Median(IReadOnlyList<Offset> offsets)
    {
        if (offsets.Count == 0) return 0f;
        var v = offsets.Select(o => o.Frames).Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2f;
    }

    /// <summary>A schedule's input as a run's edges: jumps held from their first frame to their last, turns for one frame.</summary>
    public static RunEdge[] EdgesOf(JumpSchedule schedule)
    {
        var edges = new List<RunEdge>();
        foreach (var e in schedule.Events)
        {
            edges.Add(new RunEdge(e.From, InputAction.Jump, true));
            edges.Add(new RunEdge(e.To + 1, InputAction.Jump, false));
        }
        foreach (var t in schedule.Turns)
        {
            var action = t.Direction == TurnDirection.Left ? InputAction.TurnLeft : InputAction.TurnRight;
            edges.Add(new RunEdge(t.Frame, action, true));
            edges.Add(new RunEdge(t.Frame + 1, action, false));
        }
        edges.Sort((a, b) => a.Step.CompareTo(b.Step));
        return edges.ToArray();
    }
}
