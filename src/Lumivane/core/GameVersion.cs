using System.Reflection;

namespace Lumivane.Core;

/// <summary>The version both programs print for <c>--version</c>: the build's version and, when known, its commit.</summary>
public static class GameVersion
{
    public static string Text(string program)
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        // "1.0.0+<commit>" when the build knew its source revision.
        int plus = info.IndexOf('+');
        if (plus < 0) return $"{program} {info}";
        var commit = info[(plus + 1)..];
        return $"{program} {info[..plus]} (commit {(commit.Length > 12 ? commit[..12] : commit)})";
    }
}
