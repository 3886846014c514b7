/*
 * Sends a real signal to the test process with the kill command and checks that the listener
 * receives it while the process lives on.
 */
using System.Runtime.InteropServices;
using Lumivane.Desktop.Platform;

namespace Lumivane.Tests.Desktop.Platform;

public class ShutdownSignalsTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM, "TERM")]
    [InlineData(PosixSignal.SIGHUP, "HUP")]
    public void A_signal_that_would_end_the_process_asks_for_the_games_own_shutdown_instead(PosixSignal signal, string name)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var asked = new ManualResetEventSlim();
        // Stored before the event is set, so it is filled in once the wait succeeds.
        PosixSignal? seen = null;
        using (ShutdownSignals.Listen(s => { seen = s; asked.Set(); }))
        {
            // Sent to this very process: without the handler it would end the test run.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-s", name, System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                kill.WaitForExit();
            Assert.True(asked.Wait(TimeSpan.FromSeconds(30)), $"no shutdown asked for after SIG{name}");
        }
        Assert.Equal(signal, seen);
    }
}
