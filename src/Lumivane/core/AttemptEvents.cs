using System.Numerics;

namespace Lumivane.Gameplay;

/// <summary>How an attempt began.</summary>
public enum AttemptStart
{
    /// <summary>A level was loaded (from the title, a card, the next level, a demo).</summary>
    NewRun,
    /// <summary>The level again from its start: a retry, PLAY AGAIN, leaving practice.</summary>
    Restart,
    /// <summary>After a death's wait, from the level's start.</summary>
    Respawn,
    /// <summary>A practice run back at its latest checkpoint (after a death or a retry).</summary>
    Checkpoint,
}

/// <summary>How an attempt ended.</summary>
public enum AttemptEnd
{
    Death,
    Finish,
    /// <summary>Given up for another attempt of the same level (retry, PLAY AGAIN, leaving practice).</summary>
    Retry,
    /// <summary>Left for another level, the menus, practice, or the end of the program.</summary>
    Left,
}

/// <summary>One attempt: the level, its number in the run of the level (1 at a load), and what kind of run it is.</summary>
public readonly record struct AttemptInfo(int Level, int Number, RunKind Kind, AttemptStart Start);

/// <summary>A level finished: the attempt that did it, the run's time (game seconds) and jumps.</summary>
public readonly record struct LevelCompletion(AttemptInfo Attempt, bool HasNextLevel, float RunTime, int Jumps);

/// <summary>Where the player died, and in which attempt.</summary>
public readonly record struct PlayerDeath(AttemptInfo Attempt, Vector3 Position, float Progress);
