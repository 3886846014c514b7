using Lumivane.Desktop.Platform;

namespace Lumivane.Tests.Desktop.Platform;

public class HostLogTests
{
    /// <summary>A disk with no room left: every write and flush fails as a full device does.</summary>
    private sealed class FullDisk : Stream
    {
        public int Writes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_never_stops_the_game_even_at_exit()
    {
        var disk = new FullDisk();
        var log = new HostLog { EchoInfo = false };
        log.Attach(disk, "/full/lumivane.log");

        for (int i = 0; i < 5; i++) log.Logger.Info($"line {i}");
        log.Detail("a stack trace");

        var report = Assert.Single(log.Logger.Lines, l => l.Contains("log file"));
        Assert.Contains("No space left on device", report);
        Assert.Equal(1, disk.Writes); // given up after the first failure, not retried per line
        log.Dispose();                // the exit's flush of what the writer still holds no longer throws
    }
}
