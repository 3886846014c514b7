/*
 * Sends real signals to the test process and watches how ShutdownSignals answers through
 * Requested, HeldOff and the callback that receives an exit code. Signals arrive asynchronously,
 * so the tests poll or wait on an event instead of asserting straight after a send. Anywhere but
 * on Linux they return at once and pass.
 */
using System.Runtime.InteropServices;
using Lumivane.Desktop.Platform;

namespace Lumivane.Tests.Desktop.Platform;

public class ShutdownSignalsTests
{
    /// <summary>
    /// An upper bound for a slow machine; a passing wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Sends the signal to this very process: without a handler it would end the test run.</summary>
    private static void Send(string name)
    {
        // The exit of kill means the signal was sent, not that the handler has run, so callers
        // still have to wait for the effect.
        using var kill = System.Diagnostics.Process.Start("kill", ["-s", name, System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    private static bool Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Theory]
    // Whatever the first and the second signal, the first asks for the game's own shutdown and the second does not
    // cut it short.
    [InlineData(PosixSignal.SIGTERM, "TERM", "HUP")]
    [InlineData(PosixSignal.SIGHUP, "HUP", "TERM")]
    [InlineData(PosixSignal.SIGTERM, "TERM", "TERM")]
    [InlineData(PosixSignal.SIGINT, "INT", "INT")]
    public void The_first_signal_asks_for_the_games_shutdown_and_a_second_of_any_kind_is_held_off(PosixSignal first, string name, string second)
    {
        if (!OperatingSystem.IsLinux()) return;
        int ended = 0;
        // Ten minutes is far beyond the test's length, so the deadline cannot be what raises
        // ended.
        using (var signals = ShutdownSignals.Listen(TimeSpan.FromMinutes(10), _ => ended++))
        {
            Assert.Null(signals.Requested);
            Send(name);
            // The second signal waits until the first is recorded: two pending signals of one kind
            // can merge into one, and two kinds can arrive in either order.
            Assert.True(Until(() => signals.Requested is not null), $"no shutdown asked for after SIG{name}");
            Send(second);
            Assert.True(Until(() => signals.HeldOff == 1), $"SIG{second} during the shutdown was not held off");
            Assert.Equal(first, signals.Requested);
        }
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// 143 is 128 plus 15, SIGTERM's number, the usual exit code for a process ended by it. 0 means
    /// the callback never ran.
    /// </summary>
    [Theory]
    [InlineData(false, 143)]
    [InlineData(true, 0)]
    public void A_shutdown_still_running_at_the_deadline_ends_the_process_unless_it_finished(bool finishFirst, int wantCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        int code = 0;
        using var ended = new ManualResetEventSlim();
        // The code is stored before the event is set, so a test woken by the event reads the final
        // value.
        var signals = ShutdownSignals.Listen(TimeSpan.FromMilliseconds(300), c => { code = c; ended.Set(); });
        try
        {
            Send("TERM");
            Assert.True(Until(() => signals.Requested is not null));
            if (finishFirst) signals.Dispose();
            // When disposed first, one second without a callback outlasts the 300 ms deadline;
            // otherwise the callback has the full Wait to arrive.
            Assert.Equal(!finishFirst, ended.Wait(finishFirst ? TimeSpan.FromSeconds(1) : Wait));
            Assert.Equal(wantCode, code);
        }
        finally
        {
            // After finishFirst this is a second Dispose, so disposing twice has to be harmless.
            signals.Dispose();
        }
    }
}
