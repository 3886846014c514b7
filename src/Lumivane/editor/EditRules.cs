using System.Globalization;
using System.Text.RegularExpressions;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>
/// Whether a draft may stand: its file must read back (the reader's own rules on fields, places and limits, so
/// they are written once), and its walk must be sound (<see cref="TrackWalk"/>). An edit is refused when it brings
/// a fault the draft did not have, so a file opened with one can still be mended.
/// </summary>
public static partial class EditRules
{
    /// <summary>Everything wrong with the draft as it stands, each as a sentence naming the piece.</summary>
    public static List<string> Faults(LevelDraft draft)
    {
        var faults = new List<string>();
        if (draft.Pieces.Count > LevelLimits.MaxPieces)
            faults.Add($"a level holds at most {LevelLimits.MaxPieces} pieces");
        else if (!LevelFile.TryParse(draft.Text, out _, out var error))
            faults.Add(Explain(draft, error));
        faults.AddRange(TrackWalk.Faults(draft.Pieces));
        return faults;
    }

    /// <summary>The first fault in <paramref name="after"/> that <paramref name="before"/> did not have, or null.</summary>
    public static string? NewFault(IReadOnlyCollection<string> before, IReadOnlyList<string> after)
    {
        foreach (var f in after)
            if (!before.Contains(f)) return f;
        return null;
    }

    /// <summary>A reader's message about the written draft, with its line number turned into the piece it names.</summary>
    private static string Explain(LevelDraft draft, string error)
    {
        var m = LinePrefix().Match(error);
        if (!m.Success) return error;
        int line = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        string what = error[m.Length..];
        int headerLine = 2 + draft.Comments.Count;
        if (line == headerLine) return "the level line: " + what;
        int index = line - headerLine - 1;
        return index >= 0 && index < draft.Pieces.Count ? Describe(draft.Pieces[index]) + ": " + what : what;
    }

    /// <summary>A piece as the editor names it: "the spike at z 24".</summary>
    public static string Describe(in TrackPiece p) =>
        string.Create(CultureInfo.InvariantCulture, $"the {PieceFields.For(p.Kind).Word} at z {p.Z:0.###}");

    [GeneratedRegex(@"^line (\d+): ")]
    private static partial Regex LinePrefix();
}
