using System.Globalization;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>The one check every tool makes on a level number it is given.</summary>
internal static class LevelArgument
{
    /// <summary>
    /// The level named by <paramref name="text"/>, or false with <paramref name="message"/> as the single line to
    /// print on stderr (the tool then exits with 2).
    /// </summary>
    public static bool TryParse(string text, string tool, out int level, out string message)
    {
        message = "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level))
        {
            message = $"error: {tool}: '{JumpSchedule.Shown(text)}' is not a level number (1 to {LevelDatabase.TotalLevels})";
            return false;
        }
        if (level < 1 || level > LevelDatabase.TotalLevels)
        {
            message = $"error: {tool}: there is no level {level}; levels run from 1 to {LevelDatabase.TotalLevels}";
            return false;
        }
        return true;
    }
}
