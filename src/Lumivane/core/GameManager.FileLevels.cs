using System.Globalization;

namespace Lumivane.Gameplay;

/// <summary>
/// Levels from a file (the player's own, seeded, the daily one): played through the same attempt start as the
/// fifty, with practice, retry and records, but keyed by their content hash. While one is current the level number
/// is <see cref="FileLevelNumber"/>, so nothing of the catalogue's (its records, completion, unlocking) is touched.
/// </summary>
public partial class GameManager
{
    /// <summary>The level number while a level from a file is current: no catalogue level's.</summary>
    public const int FileLevelNumber = 0;

    private FileLevel? _file;

    /// <summary>The level from a file being played, or null for one of the fifty.</summary>
    public FileLevel? CurrentFileLevel => _file;

    /// <summary>Where the current level's records are kept: its number's keys, or its hash's.</summary>
    private LevelRecords.Keys Records => _file?.Records ?? LevelRecords.ForLevel(currentLevel);

    /// <summary>The current level's name: the catalogue's, or the file's.</summary>
    public string LevelName => _file?.Layout.Name ?? LevelDatabase.GetLevel(currentLevel).Name;

    /// <summary>How the interface names the level: "LEVEL 12", or a file level's own name.</summary>
    public string LevelTitle => _file is { } f
        ? f.Layout.Name.ToUpperInvariant()
        : string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", currentLevel);

    /// <summary>Seconds from the start to the finish at the run's speed.</summary>
    public float LevelSeconds => _file is { } f ? f.Layout.Length / RunSpeed.UnitsPerSecond : LevelDatabase.GetLevel(currentLevel).Duration;

    /// <summary>A catalogue level below the last has a next one; a level from a file has none.</summary>
    public bool HasNextLevel => _file is null && currentLevel < LevelDatabase.TotalLevels;

    /// <summary>A level from a file, from its start as attempt 1.</summary>
    public void LoadFileLevel(FileLevel level) => StartRun(FileLevelNumber, RunKind.Normal, level);

    /// <summary>A level from a file as a practice run: checkpoints, and its best left as it was.</summary>
    public void LoadFilePractice(FileLevel level) => StartRun(FileLevelNumber, RunKind.Practice, level);

    /// <summary>WATCH of a level from a file: the run that proved it plays by itself; nothing is saved.</summary>
    public void StartFileWatch(FileLevel level)
    {
        if (level.Run is not null) _pendingDemo = (FileLevelNumber, RunKind.Watch, level);
    }

    /// <summary>Builds a level from a file and makes it the current one; the run itself is the caller's.</summary>
    private void BuildFileLevel(FileLevel level)
    {
        CancelRespawn();
        _file = level;
        currentLevel = FileLevelNumber;
        _isCompleted = false;
        _levelProgressPercentage = 0f;
        endZ = level.Layout.Length;
        _bestHundredths = LevelRecords.BestHundredths(world.Preferences, Records);
        var builder = FindObjectOfType<SimpleTrackBuilder>();
        if (builder is null)
        {
            LevelLoaded?.Invoke(currentLevel, LevelName);
            return;
        }
        // The builder lays the file's layout in its tier's world and reports back (SetLevelParameters).
        builder.OwnLevel = level.Layout;
        builder.BuildLevel(currentLevel);
    }

    /// <summary>
    /// A catalogue level is about to be built: no level from a file stays set, here or in the builder, so a catalogue
    /// number never plays anything but its own level.
    /// </summary>
    private void ForgetFileLevel(SimpleTrackBuilder? builder)
    {
        _file = null;
        if (builder is not null) builder.OwnLevel = null;
    }
}
