using System.Numerics;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>How a field's value is written: a number, yes/no, left/right, quoted text, or a bare object name.</summary>
internal enum FieldType { Number, Flag, Side, Text, Name }

/// <summary>One field of a piece line: its key, type, default (null when required) and range.</summary>
internal sealed record FieldSpec(string Key, FieldType Type, float? Default = null, float Min = 0f, float Max = 0f);

/// <summary>One kind of piece line: the word that starts it, the piece kind and its fields in the order they are written.</summary>
internal sealed record PieceSpec(string Word, PieceKind Kind, FieldSpec[] Fields);

/// <summary>
/// The level file's table of piece kinds and their fields, and the one mapping of each field key to a slot of
/// <see cref="TrackPiece"/>. Reader and writer both go by this table, and docs/level-format.md describes it.
/// </summary>
internal static class PieceFields
{
    private const float Side = LevelLimits.MaxSide;
    private const float Low = LevelLimits.MinHeight, High = LevelLimits.MaxHeight;

    private static FieldSpec X(float d = 0f) => new("x", FieldType.Number, d, -Side, Side);
    private static FieldSpec Y(float d) => new("y", FieldType.Number, d, Low, High);
    private static readonly FieldSpec Z = new("z", FieldType.Number, null, 0f, LevelLimits.MaxLength);
    private static FieldSpec Launch(float d) => new("launch", FieldType.Number, d, 0.5f, 20f);
    private static FieldSpec Radius(float d) => new("radius", FieldType.Number, d, 0.2f, 5f);
    private static readonly FieldSpec Pulse = new("pulse", FieldType.Flag, 0f);
    private static FieldSpec[] Box() =>
    [
        X(), Y(0.5f), Z,
        new("width", FieldType.Number, null, 0.05f, 2 * Side),
        new("height", FieldType.Number, null, 0.05f, High),
        new("length", FieldType.Number, null, 0.05f, LevelLimits.MaxLength),
        new("name", FieldType.Name, -1f),
    ];

    public static readonly PieceSpec[] All =
    [
        new("spike", PieceKind.Spike, [X(), Y(0.5f), Z]),
        new("ceilingspike", PieceKind.CeilingSpike, [X(), Y(6.2f), Z]),
        new("pad", PieceKind.Pad, [X(), Y(0.05f), Z, Launch(5f)]),
        new("orb", PieceKind.Orb, [X(), Y(2.8f), Z, Launch(6.5f)]),
        new("platform", PieceKind.Platform, Box()),
        new("curb", PieceKind.Curb, Box()),
        new("fire", PieceKind.Fire, [X(), Y(0.1f), Z, Pulse]),
        new("electric", PieceKind.Electric, [X(), Y(0f), Z, Pulse]),
        new("laser", PieceKind.Laser, [Z, new("beam", FieldType.Number, 0.55f, 0.1f, 6f), Pulse]),
        new("saw", PieceKind.Saw, [X(), Y(1.4f), Z, Radius(1.3f), new("moving", FieldType.Flag, 0f)]),
        new("voidmine", PieceKind.VoidMine, [X(), Y(1.3f), Z, Radius(1.35f)]),
        new("sign", PieceKind.Sign, [Z, new("text", FieldType.Text, -1f), new("style", FieldType.Number, 1f, 1f, 2f)]),
        new("chicane", PieceKind.Chicane, [Z, new("turn", FieldType.Side, null)]),
        new("corridor", PieceKind.Corridor, [Z, new("end", FieldType.Number, null, 0f, LevelLimits.MaxLength)]),
    ];

    public static PieceSpec? ForWord(string word)
    {
        foreach (var s in All)
            if (s.Word == word) return s;
        return null;
    }

    public static PieceSpec For(PieceKind kind)
    {
        foreach (var s in All)
            if (s.Kind == kind) return s;
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "no line form");
    }

    /// <summary>A field's value in a piece, as a number (flags and sides as 0 or 1).</summary>
    public static float Get(in TrackPiece p, string key) => key switch
    {
        "x" => p.Position.X,
        "y" => p.Position.Y,
        "z" => p.Position.Z,
        "width" => p.Size.X,
        "height" => p.Size.Y,
        "length" => p.Size.Z,
        "launch" => p.Launch,
        "pulse" or "moving" => p.Pulsing ? 1f : 0f,
        "radius" or "beam" => p.Radius,
        "end" => p.End,
        "turn" => p.Turn == TurnDirection.Right ? 1f : 0f,
        "style" => p.Style + 1,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not a numeric field"),
    };

    /// <summary>The piece with one field set; text and names go through <see cref="SetText"/>.</summary>
    public static TrackPiece Set(in TrackPiece p, string key, float v) => key switch
    {
        "x" => p with { Position = p.Position with { X = v } },
        "y" => p with { Position = p.Position with { Y = v } },
        "z" => p with { Position = p.Position with { Z = v } },
        "width" => p with { Size = p.Size with { X = v } },
        "height" => p with { Size = p.Size with { Y = v } },
        "length" => p with { Size = p.Size with { Z = v } },
        "launch" => p with { Launch = v },
        "pulse" or "moving" => p with { Pulsing = v != 0f },
        "radius" or "beam" => p with { Radius = v },
        "end" => p with { End = v },
        "turn" => p with { Turn = v != 0f ? TurnDirection.Right : TurnDirection.Left },
        "style" => p with { Style = (int)v - 1 },
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not a numeric field"),
    };

    public static TrackPiece SetText(in TrackPiece p, string? text) => p with { Text = text };

    public static TrackPiece Empty(PieceKind kind) => new(kind, Vector3.Zero);
}
