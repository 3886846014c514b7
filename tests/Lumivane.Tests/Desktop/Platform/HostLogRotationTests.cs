using Lumivane.Desktop.Platform;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Desktop.Platform;

public class HostLogRotationTests
{
    [Theory]
    // the log the last run left, the kept older log, what the older log holds after this start
    [InlineData("last run\n", "run before\n", "last run\n")]
    [InlineData("", "run before\n", "run before\n")] // a run that could write nothing (a full disk) keeps the real one
    [InlineData(null, "run before\n", "run before\n")]
    public void Starting_keeps_the_last_real_log_as_the_old_one(string? last, string older, string expectedOld)
    {
        using var dir = new TempFolder();
        var path = dir.File(HostLog.FileName);
        if (last is not null) File.WriteAllText(path, last);
        File.WriteAllText(path + ".old", older);

        using (var log = new HostLog { EchoInfo = false })
        {
            log.OpenFile(dir.Path);
            log.Logger.Warning("this run");
        }

        Assert.Equal(expectedOld, File.ReadAllText(path + ".old"));
        Assert.Contains("this run", File.ReadAllText(path));
    }
}
