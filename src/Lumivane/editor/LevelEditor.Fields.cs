using System.Globalization;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>One line of the side panel: a field's key and its value as the level file writes it.</summary>
public readonly record struct FieldLine(string Key, string Value, bool Editable);

// The side panel's fields: what a piece (or, with none selected, the level line) holds, and a step up or down.
public sealed partial class LevelEditor
{
    /// <summary>The level line's fields the panel steps; name and author are shown only.</summary>
    public static readonly string[] HeaderKeys = ["name", "author", "tier", "length", "scenery"];

    /// <summary>The fields of piece <paramref name="index"/>, or of the level line when it is -1.</summary>
    public List<FieldLine> FieldsOf(int index)
    {
        var lines = new List<FieldLine>();
        if (index < 0 || index >= Draft.Pieces.Count)
        {
            var h = Draft.Header;
            lines.Add(new("name", h.Name, false));
            lines.Add(new("author", h.Author, false));
            lines.Add(new("tier", h.Tier.ToString(CultureInfo.InvariantCulture), true));
            lines.Add(new("length", LevelFile.F(h.Length), true));
            lines.Add(new("scenery", h.Scenery.ToString(CultureInfo.InvariantCulture), true));
            return lines;
        }
        var p = Draft.Pieces[index];
        foreach (var f in PieceFields.For(p.Kind).Fields)
        {
            string value = f.Type switch
            {
                FieldType.Text => p.Text ?? "",
                FieldType.Name => p.Text ?? "(usual)",
                FieldType.Flag => PieceFields.Get(p, f.Key) != 0f ? "yes" : "no",
                FieldType.Side => p.Turn == TurnDirection.Right ? "right" : "left",
                _ => LevelFile.F(PieceFields.Get(p, f.Key)),
            };
            lines.Add(new(f.Key, value, f.Type is not (FieldType.Text or FieldType.Name)));
        }
        return lines;
    }

    /// <summary>
    /// Steps a field of piece <paramref name="index"/> (or of the level line, at -1) one step up or down: z and end
    /// by the snap, yes/no and left/right over, other numbers by a tenth (a whole unit for a deck's length), ten times
    /// as far when <paramref name="big"/>.
    /// </summary>
    public EditOutcome Nudge(int index, string key, int direction, bool big = false)
    {
        int dir = Math.Sign(direction) * (big ? 10 : 1);
        if (dir == 0) return Say(EditOutcome.Ok(""));
        if (index < 0 || index >= Draft.Pieces.Count) return NudgeHeader(key, dir);
        var p = Draft.Pieces[index];
        var field = PieceFields.For(p.Kind).Fields.FirstOrDefault(f => f.Key == key);
        if (field is null || field.Type is FieldType.Text or FieldType.Name)
            return Say(EditOutcome.Refused($"{key} is not stepped here"));
        if (field.Type is FieldType.Flag or FieldType.Side) return SetField(index, key, PieceFields.Get(p, key) != 0f ? 0f : 1f);
        float v = PieceFields.Get(p, key);
        if (key is "z" or "end") return SetField(index, key, SnapStep(v, dir));
        float step = key switch { "style" => 1f, "length" => 1f, _ => 0.1f };
        return SetField(index, key, v + dir * step);
    }

    private EditOutcome NudgeHeader(string key, int dir)
    {
        var h = Draft.Header;
        return key switch
        {
            "tier" => SetHeader(h with { Tier = Math.Clamp(h.Tier + Math.Sign(dir), 1, LevelDatabase.TierCount) }),
            "length" => SetHeader(h with { Length = h.Length + dir * 10f }),
            "scenery" => SetHeader(h with { Scenery = Math.Max(0, h.Scenery + dir) }),
            _ => Say(EditOutcome.Refused($"{key} is not stepped here")),
        };
    }

    /// <summary>
    /// <paramref name="z"/> moved <paramref name="steps"/> snap steps along the walk. The beats on a chicane's side
    /// road have no z of their own (they all stand at its corner), so a step that would stay put goes on over them.
    /// </summary>
    public float SnapStep(float z, int steps)
    {
        var grid = Grid;
        double step = 1.0 / SnapDivision, last = grid.BeatAt(Draft.Header.Length) + step;
        double beat = Math.Round(grid.BeatAt(z) * SnapDivision) / SnapDivision + steps * step;
        float moved = grid.ZOf(Math.Max(0.0, beat));
        while (steps > 0 && moved <= z && beat < last) moved = grid.ZOf(beat += step);
        while (steps < 0 && moved >= z && beat > 0.0) moved = grid.ZOf(Math.Max(0.0, beat -= step));
        return moved;
    }

    /// <summary>The cursor moved <paramref name="steps"/> snap steps along the road.</summary>
    public void MoveCursor(int steps) => Cursor = SnapStep(Cursor, steps);
}
