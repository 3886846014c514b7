using Lumivane.Engine;
using Lumivane.Gameplay.Obstacles;

namespace Lumivane.Gameplay;

// A level as data: the catalogue's levels and the player's own are both a TrackLayout, laid piece by piece here.
public partial class SimpleTrackBuilder
{
    /// <summary>Who made the catalogue's levels, as their layouts say.</summary>
    public const string CatalogueAuthor = "Lumivane";

    /// <summary>
    /// A level of the player's own, set by the game manager while one from a file is current. While set, every build
    /// lays it in its tier's world and music, whatever number is asked for; the manager keeps the level's own place
    /// (number 0) and its records under the level's content hash.
    /// </summary>
    public TrackLayout? OwnLevel { get; set; }

    /// <summary>Catalogue level <paramref name="levelNumber"/> (clamped to 1..50) as a layout.</summary>
    public static TrackLayout CatalogueLayout(int levelNumber, float trackWidth = DefaultTrackWidth)
    {
        var info = LevelDatabase.GetLevel(levelNumber);
        var pieces = info.Number switch
        {
            1 => Level1Pieces(trackWidth),
            2 => Level2Pieces(trackWidth),
            _ => GeneratedPieces(info.Tier, info.Length, GeneratorSeed(info), MinDensity, trackWidth),
        };
        return new TrackLayout(info.Name, CatalogueAuthor, info.Tier, info.Length, info.ThemeColor, info.Number, pieces);
    }

    /// <summary>The catalogue entry a level of the player's own plays under: its tier's first level, with its own name, length and colour.</summary>
    public static LevelInfo InfoFor(TrackLayout layout)
    {
        var info = LevelDatabase.GetLevel(LevelDatabase.FirstOfTier(layout.Tier));
        info.Name = layout.Name;
        info.Duration = layout.Length / info.Length * info.Duration;
        info.Length = layout.Length;
        info.ThemeColor = layout.Color;
        return info;
    }

    internal void LayPieces(IReadOnlyList<TrackPiece> pieces, in TrackMaterials m)
    {
        for (int i = 0; i < pieces.Count; i++) LayPiece(pieces[i], m);
    }

    /// <summary>Lays one piece with the build's materials: the one place that says what each kind's fields mean.</summary>
    internal void LayPiece(in TrackPiece p, in TrackMaterials m)
    {
        var at = p.Position;
        switch (p.Kind)
        {
            case PieceKind.Spike: CreateSpike(at, m.spike); break;
            case PieceKind.CeilingSpike: CreateInvertedSpike(at, m.spike); break;
            case PieceKind.Pad: CreateJumpPad(at, m.pad, p.Launch); break;
            case PieceKind.Orb: CreateJumpOrb(at, m.orb, p.Launch); break;
            case PieceKind.Platform: CreatePlatform(at, p.Size, m.road, p.Text ?? NameWithZ("Plat_Z", at.Z)); break;
            case PieceKind.Curb: CreatePlatform(at, p.Size, m.neonCurb, p.Text ?? NameWithZ("Curb_Z", at.Z)); break;
            case PieceKind.Fire: FireObstacle.Create(at, transform, m.fire, p.Pulsing); break;
            case PieceKind.Electric: ElectricObstacle.Create(at, transform, m.road, m.elec, p.Pulsing); break;
            case PieceKind.Laser: LaserObstacle.Create(at, transform, m.road, m.laser, trackWidth, p.Pulsing, p.Radius); break;
            case PieceKind.Saw: SawbladeObstacle.Create(at, transform, m.road, m.saw, p.Radius, p.Pulsing); break;
            case PieceKind.VoidMine: VoidMineObstacle.Create(at, transform, m.road, m.voidMine, p.Radius); break;
            case PieceKind.Sign: CreateOverheadCyberSign(at.Z, p.Text ?? "", p.Style == 0 ? m.elec : m.shipPortal, null); break;
            case PieceKind.Chicane:
                bool right = p.Turn == TurnDirection.Right;
                CreateChicaneSegment(at.Z, right, m.road, m.neonCurb, right ? m.elec : m.shipPortal, m.spike, m.pad, m.orb);
                break;
            case PieceKind.Corridor: CreateFlightCorridor(at.Z, p.End, m.shipPortal, m.cubePortal, m.spike, m.road); break;
            default: throw new ArgumentOutOfRangeException(nameof(p), p.Kind, "not a piece kind");
        }
    }
}
