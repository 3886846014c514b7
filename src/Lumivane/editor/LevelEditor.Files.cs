using Lumivane.Levels;

namespace Lumivane.Editor;

// The session's file: opening (a new level when there is none), Ctrl+S, and the autosave beside it.
public sealed partial class LevelEditor
{
    public string? FilePath { get; }
    public EditorAutosave? Autosave { get; }
    /// <summary>What the file held when opened or last saved, as the editor writes it: the autosave compares against it.</summary>
    public string SavedText { get; private set; } = "";

    /// <summary>
    /// Opens the level at <paramref name="path"/> for editing, or a new level of tier 1 named after the file when
    /// there is no file. Null, with <paramref name="message"/> saying why, when the file is there but does not read:
    /// the editor never writes over a file it could not open.
    /// </summary>
    public static LevelEditor? Open(string path, string? configFolder, out string message)
    {
        message = "";
        LevelDraft draft;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            draft = LevelDraft.New(NameFor(path), 1);
            message = "a new level: Ctrl+S writes " + Path.GetFileName(path);
        }
        else if (!LevelFile.TryReadText(path, out var text, out var why) || !LevelFile.TryParse(text, out _, out why))
        {
            message = $"{path}: {why}";
            return null;
        }
        else draft = LevelDraft.Open(text);
        var editor = new LevelEditor(draft, path, configFolder);
        editor.SavedText = File.Exists(path) ? draft.Text : "";
        return editor;
    }

    /// <summary>A new level's name: the file's name in capitals, kept to what a level line takes.</summary>
    private static string NameFor(string path)
    {
        var name = new string(Path.GetFileNameWithoutExtension(path).Where(c => !char.IsControl(c) && c != '"' && c != '\\').ToArray()).Trim().ToUpperInvariant();
        if (name.Length > LevelLimits.MaxNameChars) name = name[..LevelLimits.MaxNameChars];
        return name.Length == 0 ? "NEW LEVEL" : name;
    }

    /// <summary>A copy the autosave kept when the editor was last killed on this level, if it differs from the file.</summary>
    public RecoveredLevel? FindRecovery(string configFolder, out string problem) =>
        EditorAutosave.Find(configFolder, FilePath, SavedText.Length > 0 ? SavedText : null, out problem);

    /// <summary>Takes a recovered level in: one edit (so Ctrl+Z gives the file's level back), the pieces and level line it holds.</summary>
    public EditOutcome Recover(RecoveredLevel recovered)
    {
        var steps = new List<PieceSplice>();
        for (int i = Draft.Pieces.Count - 1; i >= 0; i--) steps.Add(new PieceSplice(false, i, Draft.Pieces[i]));
        for (int i = 0; i < recovered.Draft.Pieces.Count; i++) steps.Add(new PieceSplice(true, i, recovered.Draft.Pieces[i]));
        var edit = new RecoveryEdit(new SpliceEdit("recover", steps), new HeaderEdit("recover", Draft.Header, recovered.Draft.Header));
        History.Do(edit);
        _selection.Clear();
        string note = Changed();
        return Say(EditOutcome.Ok("recovered the autosaved level from " + recovered.WrittenUtc.ToLocalTime().ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + note));
    }

    /// <summary>Ctrl+S: writes the file (temporary file, flushed, renamed over), and the autosave's copy goes.</summary>
    public EditOutcome Save()
    {
        if (FilePath is null) return Say(EditOutcome.Refused("this level has no file to save to"));
        var faults = FaultsNow();
        if (faults.Count > 0) return Say(EditOutcome.Refused("not saved: " + faults[0]));
        if (!LevelFile.TrySave(FilePath, Draft.Document, out var why, Draft.Comments))
            return Say(EditOutcome.Refused("not saved: " + why));
        SavedText = Draft.Text;
        History.MarkSaved();
        Autosave?.Discard(Draft.Version);
        return Say(EditOutcome.Ok("saved " + Path.GetFileName(FilePath)));
    }

    /// <summary>Once a frame: the autosave's write when due, and a finished proof taken in.</summary>
    public void Tick(double now)
    {
        if (Autosave is { } autosave && autosave.Tick(Draft, now) is false && autosave.Problem.Length > 0) Status = autosave.Problem;
        TakeProof();
    }

    /// <summary>Every change to the draft: a proof under way is about another level now. Says so, for the status line.</summary>
    private string Changed()
    {
        if (_job is not { IsDone: false } job || job.Hash == Draft.Hash) return "";
        job.Cancel();
        _job = null;
        return "; verify stopped: the level changed";
    }

    /// <summary>A recovery's two halves done and undone as one.</summary>
    private sealed class RecoveryEdit(SpliceEdit pieces, HeaderEdit header) : LevelEdit
    {
        public override string Label => "recover";

        internal override void Apply(LevelDraft draft)
        {
            pieces.Apply(draft);
            header.Apply(draft);
        }

        internal override void Revert(LevelDraft draft)
        {
            header.Revert(draft);
            pieces.Revert(draft);
        }
    }
}
