using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>A level as a file holds it: the layout the track builder lays, and the run that proved it, if it carries one.</summary>
public sealed record LevelDocument(TrackLayout Layout, JumpSchedule? Run = null)
{
    /// <summary>The content hash of the level played: see <see cref="LevelHash"/>.</summary>
    public string Hash => LevelHash.Of(Layout);

    public LevelDocument WithRun(JumpSchedule? run) => this with { Run = run };
}
