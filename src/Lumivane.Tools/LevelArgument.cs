using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>The one check every tool makes on a level number it is given.</summary>
internal static class LevelArgument
{
    /// <summary>Whether <paramref name="text"/> is written as a level number at all (in range or not).</summary>
    public static bool LooksLikeOne(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>The level named by <paramref name="text"/>; anything else is refused with the tools' usual exit 2.</summary>
    public static int Parse(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            throw new ToolArgumentException($"'{JumpSchedule.Shown(text)}' is not a level number (1 to {LevelDatabase.TotalLevels})");
        if (level < 1 || level > LevelDatabase.TotalLevels)
            throw new ToolArgumentException($"there is no level {level}; levels run from 1 to {LevelDatabase.TotalLevels}");
        return level;
    }
}
