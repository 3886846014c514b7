using System.Globalization;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Levels;

/// <summary>
/// A level the autoplayer and the proof can play: one of the catalogue's fifty, loaded by its number as the game
/// loads it, or a level of the player's own, laid from its layout. Everything that plays a level gets its world here.
/// </summary>
public sealed class PlayableLevel
{
    private readonly FileLevel? _own;

    private PlayableLevel(int number, FileLevel? own, int tier, float length, string label, int seed)
    {
        Number = number;
        _own = own;
        Tier = tier;
        Length = length;
        Label = label;
        Seed = seed;
    }

    /// <summary>The catalogue's level number, or 0 for a level of the player's own.</summary>
    public int Number { get; }
    public int Tier { get; }
    public float Length { get; }
    /// <summary>How reports name it: the number, or the level's name in quotes.</summary>
    public string Label { get; }
    /// <summary>Seeds the proof's jittered runs, so a level's report comes out the same every time.</summary>
    public int Seed { get; }
    public TrackLayout? Layout => _own?.Layout;

    /// <summary>The threads a search or a measure of this level spreads over; null for the shared pool, all of it.</summary>
    public TaskScheduler? Threads { get; private init; }

    /// <summary>How the search and the measure spread their runs over threads.</summary>
    internal ParallelOptions Spread(CancellationToken cancel = default) => Threads is { } threads
        ? new() { CancellationToken = cancel, TaskScheduler = threads, MaxDegreeOfParallelism = threads.MaximumConcurrencyLevel }
        : new() { CancellationToken = cancel };

    public static PlayableLevel Catalogue(int number)
    {
        var info = LevelDatabase.GetLevel(number);
        return new PlayableLevel(info.Number, null, info.Tier, info.Length, info.Number.ToString(CultureInfo.InvariantCulture), info.Number);
    }

    /// <param name="threads">The threads its proof spreads over; null for the shared pool, all of it.</param>
    public static PlayableLevel Own(TrackLayout layout, TaskScheduler? threads = null)
    {
        string hash = LevelHash.Of(layout);
        int seed = int.Parse(hash.AsSpan(0, 7), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new PlayableLevel(0, new FileLevel(layout, hash, null), layout.Tier, layout.Length, "\"" + JumpSchedule.Shown(layout.Name) + "\"", seed)
        {
            Threads = threads,
        };
    }

    /// <summary>Seconds a run takes at full speed: the catalogue's duration, or a level of the player's own's length at it.</summary>
    public float Duration => Length / RunSpeed.UnitsPerSecond;

    /// <summary>
    /// Frames a run may take: its duration, plus room for the chicanes' side roads (40 units each) and a slow run.
    /// </summary>
    public int FrameLimit => (int)(Duration * 60f * 1.2f) + 600;

    /// <summary>A new world with the start-up scene and this level loaded, as a player's first attempt finds it.</summary>
    public GameScene Stage()
    {
        var scene = GameBootstrap.Start(new World());
        Load(scene);
        return scene;
    }

    /// <summary>Loads this level into a scene: the game's own level load, by number or as a level from a file.</summary>
    public void Load(GameScene scene)
    {
        scene.World.Activate();
        if (_own is null) scene.Manager.LoadLevel(Number);
        else scene.Manager.LoadFileLevel(_own);
    }
}
