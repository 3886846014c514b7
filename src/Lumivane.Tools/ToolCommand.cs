namespace Lumivane.Tools;

/// <summary>
/// One command of the tools: the name it is called by, its usage line, a line for the tools' own list, the longer
/// text its <c>--help</c> prints under the usage, and what it runs. A run reports wrong arguments (and anything else
/// it cannot do with what it was given) by throwing <see cref="ToolArgumentException"/>; <see cref="Program"/> then
/// prints the one form every error takes.
/// </summary>
internal sealed record ToolCommand(string Name, string Usage, string Summary, string Details,
    Func<string[], TextWriter, TextWriter, int> Run)
{
    /// <summary>What <c>--help</c> prints: the usage line, then what the command does.</summary>
    public string Help => $"usage: {Program.Name} {Usage}\n{Details.TrimEnd('\n')}\n";
}

/// <summary>Arguments a command cannot work with: the message (no command name, no usage) and exit code 2.</summary>
internal sealed class ToolArgumentException(string message) : Exception(message);
