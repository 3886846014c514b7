using System.Globalization;
using Lumivane.Engine;

namespace Lumivane.Runs;

/// <summary>
/// The attempt banner's line after a death: what the input the death came after missed, read against the level's
/// proven windows. The window is the last to open before the death; the player's input for it is the one of its
/// kind (a jump press for jumps, orbs and climbs, a turn for corners) nearer to it than to its neighbours.
/// <code>
/// jumped 3 frames late — this jump's window is −10/+11
/// no jump here — the window opened 6 frames before
/// </code>
/// </summary>
public static class DeathLine
{
    /// <summary>A window that closed this long before the death is too far back to be what it came after.</summary>
    public const int LookBack = 90;

    private enum Verdict { None, Early, Late, Inside, WrongWay }

    /// <summary>
    /// The line for a death in step <paramref name="deathStep"/> of an attempt whose inputs were
    /// <paramref name="edges"/>, or null when no window had opened yet.
    /// </summary>
    public static string? For(IReadOnlyList<ProvenWindow> windows, ReadOnlySpan<RunEdge> edges, int deathStep)
    {
        int w = -1;
        for (int i = 0; i < windows.Count && windows[i].Opens <= deathStep; i++) w = i;
        if (w < 0) return null;
        var (verdict, offset) = Judge(windows, w, edges, deathStep);
        // On time for the last window: the one before it, when it closed not long ago and was missed, is the cause.
        if (verdict == Verdict.Inside && w > 0 && windows[w - 1].Closes >= deathStep - LookBack)
        {
            var (before, beforeOffset) = Judge(windows, w - 1, edges, deathStep);
            if (before is Verdict.Early or Verdict.Late or Verdict.WrongWay) return Text(windows[w - 1], before, beforeOffset);
        }
        return Text(windows[w], verdict, offset);
    }

    /// <summary>The player's input for window <paramref name="w"/> and where it fell: frames from the window's edge, or from its mark inside.</summary>
    private static (Verdict, int) Judge(IReadOnlyList<ProvenWindow> windows, int w, ReadOnlySpan<RunEdge> edges, int deathStep)
    {
        var x = windows[w];
        var (from, to) = ProvenWindows.Claim(windows, w);

        int best = int.MaxValue, bestStep = 0;
        bool wrongWayInside = false;
        foreach (var e in edges)
        {
            if (!e.Down || e.Step > deathStep || e.Step < from || e.Step > to) continue;
            if (x.IsTurn != (e.Action is InputAction.TurnLeft or InputAction.TurnRight)) continue;
            if (x.IsTurn && e.Action != (x.Kind == WindowKind.Left ? InputAction.TurnLeft : InputAction.TurnRight))
            {
                wrongWayInside |= e.Step >= x.Opens && e.Step <= x.Closes;
                continue;
            }
            int distance = e.Step < x.Opens ? x.Opens - e.Step : e.Step > x.Closes ? e.Step - x.Closes : 0;
            // Of two inside the window, the one nearer its mark.
            int score = distance * 1000 + Math.Min(999, Math.Abs(e.Step - x.From));
            if (score < best) (best, bestStep) = (score, e.Step);
        }
        if (best == int.MaxValue) return wrongWayInside ? (Verdict.WrongWay, 0) : (Verdict.None, deathStep - x.Opens);
        if (bestStep < x.Opens) return (Verdict.Early, x.Opens - bestStep);
        if (bestStep > x.Closes) return (Verdict.Late, bestStep - x.Closes);
        return (Verdict.Inside, bestStep - x.From);
    }

    private static string Text(ProvenWindow x, Verdict verdict, int frames)
    {
        var (did, noun, none) = x.Kind switch
        {
            WindowKind.Hold => ("climbed", "climb", "no climb here"),
            WindowKind.Left or WindowKind.Right => ("turned", "corner", "no turn here"),
            _ when x.IsOrb => ("tapped", "orb", "no tap at the orb"),
            _ => ("jumped", "jump", "no jump here"),
        };
        string window = Inv($"−{x.Earlier}/+{x.Later}");
        return verdict switch
        {
            Verdict.None => Inv($"{none} — the window opened {Frames(frames)} before"),
            Verdict.Early => Inv($"{did} {Frames(frames)} early — this {noun}'s window is {window}"),
            Verdict.Late => Inv($"{did} {Frames(frames)} late — this {noun}'s window is {window}"),
            Verdict.WrongWay => $"turned {(x.Kind == WindowKind.Left ? "right" : "left")} — this corner turns {(x.Kind == WindowKind.Left ? "left" : "right")}",
            _ when frames == 0 => $"{did} on the mark, inside this {noun}'s window of {window}",
            _ => Inv($"{did} {Frames(Math.Abs(frames))} {(frames < 0 ? "early" : "late")}, inside this {noun}'s window of {window}"),
        };
    }

    private static string Frames(int n) => n == 1 ? "1 frame" : Inv($"{n} frames");

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
