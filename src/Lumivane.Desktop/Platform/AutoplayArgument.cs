using Lumivane.Core;

namespace Lumivane.Desktop.Platform;

/// <summary>What <c>--autoplay FILE</c> asks for: the recorded run and the level it is played on.</summary>
internal static class AutoplayArgument
{
    /// <summary>
    /// The recorded run <c>--autoplay</c> names, and the level it plays: <c>--level</c>, else the one the file's first
    /// line names. Without <c>--autoplay</c> no schedule and the command line's level. False with a reason to print.
    /// </summary>
    public static bool TryRead(CommandLine cmd, out JumpSchedule? schedule, out int? level, out string? why)
    {
        schedule = null;
        level = cmd.Level;
        why = null;
        if (cmd.AutoplayPath is not { } path) return true;
        string shown = JumpSchedule.Shown(path, 300);
        if (!ScheduleFile.TryRead(path, out var read, out int? named, out string problem))
        {
            why = $"cannot use the schedule '{shown}': {problem}";
            return false;
        }
        schedule = read;
        level ??= named;
        if (level is null)
        {
            why = $"the schedule '{shown}' names no level (its first line does not start '# {ScheduleFile.LevelLinePrefix}N'): give --level N";
            return false;
        }
        if (level is int n && (n < 1 || n > Lumivane.Gameplay.LevelDatabase.TotalLevels))
        {
            why = $"the schedule '{shown}' names level {level}; levels run from 1 to {Lumivane.Gameplay.LevelDatabase.TotalLevels}";
            return false;
        }
        return true;
    }
}
