/*
 * Checks that exceptions thrown from component updates are counted in full but logged sparingly.
 * Two failing components are put into a World, which is stepped at 60 frames a second; the tests
 * then read its exception count and log lines. A fault's first occurrence gets a full line, and
 * repeats are gathered into periodic summaries.
 */
using Lumivane.Engine;

namespace Lumivane.Tests.Engine.Services;

public class FaultLogTests
{
    private sealed class FailsEveryFrame : Component
    {
        public override void Update() => throw new InvalidOperationException("broken every frame");
    }

    /// <summary>
    /// Counts up before testing, so frame 1 throws the "odd" exception and frame 2 the "even" one.
    /// </summary>
    private sealed class FailsTwoWays : Component
    {
        public int frame;
        public override void Update()
        {
            if (++frame % 2 == 0) throw new ArgumentException("even");
            throw new InvalidOperationException("odd");
        }
    }

    [Fact]
    public void A_hook_failing_every_frame_is_logged_once_with_its_stack_then_counted_in_summaries()
    {
        var world = new World();
        new GameObject("Broken").AddComponent<FailsEveryFrame>();

        const int frames = 60 * 35; // 35 s at 60 frames a second
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);

        // The counter takes in each failure, also those that the log leaves out. It reaches 2100
        // only if the world keeps updating the component after it has thrown.
        Assert.Equal(frames, world.ExceptionCount);
        var lines = world.Log.Lines;
        var first = lines[0];
        Assert.Contains("InvalidOperationException in FailsEveryFrame on 'Broken': broken every frame", first);
        Assert.Contains(nameof(FailsEveryFrame.Update), first); // the stack trace is there
        var summaries = lines.Skip(1).ToArray();
        // 35 s hold three full intervals. The range leaves room for where rounding of the summed
        // time steps puts the edges.
        Assert.InRange(summaries.Length, 3, 4); // one about every 10 s, not one a frame
        Assert.All(summaries, l => Assert.Contains("more time(s)", l));
        // The last summary's running total is within one interval of every failure so far.
        var total = int.Parse(System.Text.RegularExpressions.Regex.Match(summaries[^1], @"\((\d+) in all\)").Groups[1].Value);
        // 600 is one interval of 10 s at 60 frames a second.
        Assert.InRange(total, frames - 600, frames);
    }

    [Fact]
    public void Each_distinct_fault_gets_its_own_first_line()
    {
        var world = new World();
        new GameObject("Mixed").AddComponent<FailsTwoWays>();
        new GameObject("Other").AddComponent<FailsEveryFrame>();

        for (int i = 0; i < 100; i++) world.Step(1f / 60f);

        // Leaves out summaries, which may also have been written by now.
        var firsts = world.Log.Lines.Where(l => l.StartsWith("Unhandled", StringComparison.Ordinal)).ToArray();
        // Both the exception type and the component tell faults apart: one component throws two
        // types, and one type comes from two components.
        Assert.Equal(3, firsts.Length);
        Assert.Single(firsts, l => l.Contains("ArgumentException in FailsTwoWays"));
        Assert.Single(firsts, l => l.Contains("InvalidOperationException in FailsTwoWays"));
        Assert.Single(firsts, l => l.Contains("InvalidOperationException in FailsEveryFrame"));
        // Two components fail in each of 100 steps.
        Assert.Equal(200, world.ExceptionCount);
    }
}
