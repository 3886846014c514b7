using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;

namespace Lumivane.Editor;

/// <summary>
/// The level being edited, apart from any world that plays it: its level line, its pieces in file order, the run
/// that last proved it and the comments at the top of its file. Only <see cref="LevelEdit"/>s change it, through
/// <see cref="EditHistory"/>, so every change can be undone; <see cref="Version"/> counts them.
/// </summary>
public sealed class LevelDraft
{
    private TrackLayout _header;

    public LevelDraft(LevelDocument level, IReadOnlyList<string>? comments = null)
    {
        _header = level.Layout with { Pieces = [] };
        PieceList = new List<TrackPiece>(level.Layout.Pieces);
        Run = level.Run;
        Comments = comments?.ToArray() ?? [];
    }

    /// <summary>A level read from its file's text, keeping the comments above its level line.</summary>
    public static LevelDraft Open(string text) => new(LevelFile.Parse(text), LeadingComments(text));

    /// <summary>An empty level of a tier: no pieces, the tier's generated length.</summary>
    public static LevelDraft New(string name, int tier, float? length = null)
    {
        var info = LevelDatabase.GetLevel(LevelDatabase.FirstOfTier(tier));
        var layout = new TrackLayout(name, "", info.Tier, length ?? info.Length, LevelFile.DefaultColour(info.Tier), 0, []);
        return new LevelDraft(new LevelDocument(layout));
    }

    internal List<TrackPiece> PieceList { get; }

    /// <summary>The level line's fields; its piece list is always empty (the pieces are <see cref="Pieces"/>).</summary>
    public TrackLayout Header
    {
        get => _header;
        internal set => _header = value with { Pieces = [] };
    }

    public IReadOnlyList<TrackPiece> Pieces => PieceList;
    public JumpSchedule? Run { get; internal set; }
    public IReadOnlyList<string> Comments { get; }
    public int Version { get; internal set; }

    public TrackLayout Layout => _header with { Pieces = PieceList.ToArray() };
    public LevelDocument Document => new(Layout, Run);
    /// <summary>The content hash, worked out once a version: the screens ask it every frame.</summary>
    public string Hash
    {
        get
        {
            if (_hash is null || _hashVersion != Version)
            {
                _hash = LevelHash.Of(Layout);
                _hashVersion = Version;
            }
            return _hash;
        }
    }
    private string? _hash;
    private int _hashVersion;

    /// <summary>The file's text, as Ctrl+S writes it.</summary>
    public string Text => LevelFile.Write(Document, Comments);

    /// <summary>The comments between the first line and the level line, without their '#' and one space.</summary>
    private static List<string> LeadingComments(string text)
    {
        var comments = new List<string>();
        bool versioned = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0) continue;
            if (!line.StartsWith('#'))
            {
                if (versioned) break;
                versioned = true;
                continue;
            }
            if (!versioned) continue;
            var c = line[1..];
            comments.Add(c.StartsWith(' ') ? c[1..] : c);
        }
        return comments;
    }
}
