using Lumivane.Core;

namespace Lumivane.Gameplay;

/// <summary>
/// A level from outside the catalogue as the game manager plays it: the layout the track builder lays, its content
/// hash (the key of its records, 32 lower-case hex digits) and the run that proved it, which WATCH plays.
/// </summary>
public sealed class FileLevel
{
    public FileLevel(TrackLayout layout, string hash, JumpSchedule? provenRun)
    {
        Layout = layout;
        Records = LevelRecords.ForHash(hash);
        Hash = hash;
        Run = provenRun;
    }

    public TrackLayout Layout { get; }
    public string Hash { get; }
    public JumpSchedule? Run { get; }
    internal LevelRecords.Keys Records { get; }
}
