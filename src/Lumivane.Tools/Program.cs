/*
 * Turns a command line into one tool's run and its exit code. Main binds the console streams; Run
 * takes its writers as parameters and answers requests for help and the version itself, then finds
 * the command by its first word and passes the remaining words on. A ToolArgumentException thrown
 * by a command comes back here and is printed by Refuse with exit code 2, while other exceptions
 * pass through Run uncaught.
 */
using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>Headless tools on the same world the game runs: tables, level dumps and measurements.</summary>
public static class Program
{
    public const string Name = "Lumivane.Tools";

    /// <summary>Every command, in the order the tools' list shows them. A new command is one line here.</summary>
    private static readonly ToolCommand[] s_commands =
    [
        Catalogue.Levels,
        Catalogue.Tiers,
        TrackDump.Command,
        LevelCommand.Command,
        Bench.Command,
        AudioExport.Command,
        Autoplay.Command,
        Soak.Command,
        Map.Command,
        FairnessCommand.Command,
        SaveTrials.Command,
        ResumeDeaths.Command,
        FlashCount.Command,
        ColourContrast.Command,
        Replay.Command,
        Timing.Command,
    ];

    private static readonly string s_shortUsage = $"usage: {Name} <command> [arguments]; '{Name} --help' lists the commands";

    internal static IReadOnlyList<ToolCommand> Commands => s_commands;

    /// <summary>The tools' own help: every command's usage and what it does.</summary>
    internal static string Usage
    {
        get
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"usage: {Name} <command> [arguments]\n");
            text.Append(CultureInfo.InvariantCulture, $"       {Name} <command> --help    that command's usage and what it does\n\n");
            // The list is built from the table itself, so a command added there shows up here and
            // in the unknown-command message without further edits.
            foreach (var c in s_commands)
                text.Append(CultureInfo.InvariantCulture, $"  {c.Usage}\n        {c.Summary}\n");
            text.Append("  --help, --version\n        this text; the version\n\n");
            text.Append(CultureInfo.InvariantCulture,
                $"Errors go to stderr, starting with the command's name and ending with its usage line, with exit code 2.\n");
            text.Append(CultureInfo.InvariantCulture, $"A level outside 1..{LevelDatabase.TotalLevels} is refused by every command.\n");
            text.Append("Long commands (fairness, soak, autoplay --search, level verify|seed|daily|survey) say how far they are on stderr as they go.\n");
            return text.ToString();
        }
    }

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return Refuse(error, null, "no command given");
        // Matches a help word only when it stands alone; "help replay" has two words and is
        // handled by its own case below.
        if (args is [var only] && IsHelp(only))
        {
            output.Write(Usage);
            return 0;
        }
        if (args is ["--version"])
        {
            output.WriteLine(GameVersion.Text(Name));
            return 0;
        }
        if (args is ["help", var asked])
        {
            if (Find(asked) is not { } about) return Refuse(error, null, UnknownCommand(asked));
            output.Write(about.Help);
            return 0;
        }
        // Longer forms such as "help replay now" match none of the cases above and end here,
        // refused as the unknown command 'help'.
        if (Find(args[0]) is not { } command) return Refuse(error, null, UnknownCommand(args[0]));
        var rest = args[1..];
        // A help word anywhere after the command wins over running it, so "replay help" prints the
        // help of replay and does not look for a file of that name.
        if (rest.Any(IsHelp))
        {
            output.Write(command.Help);
            return 0;
        }
        try
        {
            return command.Run(rest, output, error);
        }
        catch (ToolArgumentException e)
        {
            return Refuse(error, command, e.Message);
        }
    }

    private static bool IsHelp(string arg) => arg is "--help" or "-h" or "help";

    /// <summary>
    /// The match is exact and case-sensitive, and gives null when nothing fits. The first entry
    /// wins, so two commands must not share a name.
    /// </summary>
    private static ToolCommand? Find(string name) => s_commands.FirstOrDefault(c => c.Name == name);

    private static string UnknownCommand(string name) =>
        $"unknown command '{JumpSchedule.Shown(name, 60)}' (the commands: {string.Join(", ", s_commands.Select(c => c.Name))})";

    /// <summary>The one form of every error: the command's name and the problem, then its usage line; exit code 2.</summary>
    private static int Refuse(TextWriter error, ToolCommand? command, string problem)
    {
        // Without a command the line starts with the program's own name, and the short usage
        // follows in place of a command's usage line.
        error.WriteLine($"{command?.Name ?? Name}: {problem}");
        error.WriteLine(command is null ? s_shortUsage : $"usage: {Name} {command.Usage}");
        return 2;
    }

    /// <summary>Shortest round-trip form in invariant culture.</summary>
    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
