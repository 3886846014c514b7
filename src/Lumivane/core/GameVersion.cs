using System.Reflection;

namespace Lumivane.Core;

/// <summary>The version both programs print for <c>--version</c>: the build's version and, when known, its commit.</summary>
public static class GameVersion
{
    private static string Informational =>
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The build's version without its commit ("1.0.0"), as saved runs name the game that made them.</summary>
    public static string Number
    {
        get
        {
            var info = Informational;
            int plus = info.IndexOf('+');
            return plus < 0 ? info : info[..plus];
        }
    }

    public static string Text(string program)
    {
        var info = Informational;
        // "1.0.0+<commit>" when the build knew its source revision.
        int plus = info.IndexOf('+');
        if (plus < 0) return $"{program} {info}";
        var commit = info[(plus + 1)..];
        return $"{program} {info[..plus]} (commit {(commit.Length > 12 ? commit[..12] : commit)})";
    }
}
