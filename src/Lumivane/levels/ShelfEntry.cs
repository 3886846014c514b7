using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>Where a level of the player's own came from.</summary>
public enum ShelfOrigin
{
    /// <summary>A file: dropped on the window, named on the command line, pasted as a code, or put in levels/.</summary>
    Imported,
    /// <summary>Made from a seed the player typed.</summary>
    Seeded,
    /// <summary>The level of a UTC day.</summary>
    Daily,
}

/// <summary>How far a level of the player's own is from being played.</summary>
public enum ShelfStatus
{
    /// <summary>Its proof runs, or waits its turn.</summary>
    Checking,
    /// <summary>Proven fair: it may be played.</summary>
    Proven,
    /// <summary>The proof found it unfair (or found no fair seed); <see cref="ShelfEntry.Message"/> says where.</summary>
    Unfair,
}

/// <summary>One level on YOUR LEVELS: what it is, where it is kept, and what its proof said.</summary>
public sealed class ShelfEntry
{
    internal ShelfEntry(ShelfOrigin origin, string title, LevelDocument? level, string? fileName)
    {
        Origin = origin;
        Title = title;
        Level = level;
        FileName = fileName;
        Hash = level?.Hash;
    }

    public ShelfOrigin Origin { get; internal set; }

    /// <summary>How the list names it (cleaned of control characters, at most a level name's length).</summary>
    public string Title { get; internal set; }

    /// <summary>The level; null while a seed's level is still being looked for.</summary>
    public LevelDocument? Level { get; internal set; }

    /// <summary>Its content hash, the key of its records; null with no level yet.</summary>
    public string? Hash { get; internal set; }

    /// <summary>Its file's name in the levels folder; null while it is not kept there (not proven yet, or no folder).</summary>
    public string? FileName { get; internal set; }

    /// <summary>The UTC day of a daily level.</summary>
    public DateOnly? Day { get; internal set; }

    public ShelfStatus Status { get; internal set; } = ShelfStatus.Checking;

    /// <summary>What to tell the player: where an unfair level fails, or what a proof is doing.</summary>
    public string Message { get; internal set; } = "";

    /// <summary>Where an unfair level fails (z and the piece met there).</summary>
    public float FailZ { get; internal set; }
    public string FailPiece { get; internal set; } = "";

    /// <summary>An unfair level on which no run at all was found that wins (against one whose run is too tight).</summary>
    public bool NoWinningRun { get; internal set; }

    /// <summary>The level as the game manager plays it; only a proven level has one.</summary>
    public FileLevel? Playable { get; internal set; }

    internal ProofWorker.Job? Job { get; set; }

    /// <summary>How far its proof is, while it runs.</summary>
    public ProofStep? Progress => Status == ShelfStatus.Checking ? Job?.Progress : null;
}
