/*
 * Maps a track piece to the colours, label and extent the editor draws it with. Of picks the look
 * by kind: small objects go through Thing, which derives the selected colour and uses one reach
 * both ways, while decks, curbs and stretches of road spell out all their values. Nothing is
 * cached, so a look made before a piece was edited is out of date.
 */
using Lumivane.Engine;

namespace Lumivane.Gameplay;

/// <summary>
/// How the editor's track draws a piece: its colour (and when selected), its label, how far along the road it
/// reaches behind and ahead of its z, and where across it stands (a width of 0 spans the whole view: chicanes,
/// corridors and signs are stretches of road, not things on it).
/// </summary>
public readonly record struct EditorPieceLook(Color Colour, Color Selected, Color Text, string Label, float Back, float Ahead, float X, float Width)
{
    private static readonly Color s_white = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The reach counts from the middle, so the drawn length is twice the value passed: a spike's
    /// 0.5 covers one unit of road.
    /// </summary>
    private static EditorPieceLook Thing(Color c, string label, float x, float width, float reach) =>
        new(c, Brighter(c), s_white, label, reach, reach, x, width);

    public static EditorPieceLook Of(in TrackPiece p)
    {
        float x = p.Position.X;
        // Decks and curbs take z as their middle: a Size.Z of 10 reaches 5 back and 5 ahead. Saws
        // and mines are as wide as they are long, so a radius of 1.5 draws 3 by 3. Chicanes and
        // corridors start at their z and reach only ahead; a corridor from 50 to 80 reaches 30,
        // and one whose End lies before its z is held at 0 instead of going negative.
        return p.Kind switch
        {
            PieceKind.Spike => Thing(new Color(1f, 0.2f, 0.25f, 1f), "SPIKE", x, 1f, 0.5f),
            PieceKind.CeilingSpike => Thing(new Color(1f, 0.5f, 0.2f, 1f), "CEILING", x, 1f, 0.5f),
            PieceKind.Pad => Thing(new Color(1f, 0.9f, 0.1f, 1f), "PAD", x, 3.6f, 1.2f),
            PieceKind.Orb => Thing(new Color(1f, 0.75f, 0.2f, 1f), "ORB", x, 1.6f, 0.8f),
            PieceKind.Platform => new(new Color(0.3f, 0.55f, 1f, 0.55f), new Color(0.5f, 0.8f, 1f, 0.8f), s_white, "DECK", p.Size.Z * 0.5f, p.Size.Z * 0.5f, x, p.Size.X),
            PieceKind.Curb => new(new Color(0.4f, 0.9f, 1f, 0.6f), new Color(0.6f, 1f, 1f, 0.85f), s_white, "CURB", p.Size.Z * 0.5f, p.Size.Z * 0.5f, x, p.Size.X),
            PieceKind.Fire => Thing(new Color(1f, 0.45f, 0f, 1f), p.Pulsing ? "FIRE ON BEAT" : "FIRE", x, 1.2f, 0.6f),
            PieceKind.Electric => Thing(new Color(0.2f, 0.9f, 1f, 1f), p.Pulsing ? "ELECTRIC ON BEAT" : "ELECTRIC", x, 2.4f, 0.4f),
            PieceKind.Laser => Thing(new Color(1f, 0.2f, 0.8f, 1f), p.Pulsing ? "LASER ON BEAT" : "LASER", 0f, 5f, 0.25f),
            PieceKind.Saw => Thing(new Color(0.8f, 0.8f, 0.9f, 1f), p.Pulsing ? "SAW ↔" : "SAW", x, 2f * p.Radius, p.Radius),
            PieceKind.VoidMine => Thing(new Color(0.7f, 0.3f, 1f, 1f), "MINE", x, 2f * p.Radius, p.Radius),
            PieceKind.Sign => new(new Color(0.9f, 0.9f, 1f, 0.35f), new Color(1f, 1f, 1f, 0.7f), s_white, "SIGN", 0.2f, 0.2f, 0f, 0f),
            PieceKind.Chicane => new(new Color(1f, 0.2f, 0.9f, 0.16f), new Color(1f, 0.4f, 1f, 0.34f), new Color(1f, 0.6f, 1f, 1f),
                p.Turn == TurnDirection.Right ? "CHICANE ▶ RIGHT" : "CHICANE ◀ LEFT", 0f, SimpleTrackBuilder.ChicaneAdvance, 0f, 0f),
            PieceKind.Corridor => new(new Color(0.2f, 1f, 0.9f, 0.12f), new Color(0.4f, 1f, 1f, 0.3f), new Color(0.5f, 1f, 1f, 1f),
                "SHIP SECTION", 0f, MathF.Max(0f, p.End - p.Z), 0f, 0f),
            _ => Thing(s_white, p.Kind.ToString().ToUpperInvariant(), x, 1f, 0.5f),
        };
    }

    /// <summary>
    /// Adds 0.35 to each channel, capped at 1, and makes the result opaque: the spike's (1, 0.2,
    /// 0.25) becomes (1, 0.55, 0.6).
    /// </summary>
    private static Color Brighter(Color c) => new(MathF.Min(1f, c.r + 0.35f), MathF.Min(1f, c.g + 0.35f), MathF.Min(1f, c.b + 0.35f), 1f);
}
