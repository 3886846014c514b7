using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Levels;

/// <summary>How one attempt ended.</summary>
internal enum RunEnd { Completed, Died, OutOfFrames }

/// <summary>
/// One played attempt. <see cref="Frames"/> is the number of frames stepped; a death or the finish happened in the
/// last of them. <see cref="ShipSince"/> is the frame the player last became a ship, or −1. <see cref="PendingTurn"/>
/// is the side of a corner still to take that the player was running into when it died, if there was one close by.
/// </summary>
internal readonly record struct RunOutcome(RunEnd End, int Frames, float Z, float Y, int Attempt, GameMode Mode, int ShipSince,
    TurnDirection? PendingTurn = null)
{
    public bool Completed => End == RunEnd.Completed;

    /// <summary>How far the attempt got, for comparing attempts: a finish beats any death.</summary>
    public int Progress => Completed ? int.MaxValue : Frames;
}

/// <summary>
/// Plays a level from the start-up scene with a jump schedule, at a fixed 1/60 s, until the finish, the first death
/// or the frame limit. Every run builds a fresh world, so runs with the same schedule come out the same.
/// </summary>
internal static class AutoplayRun
{
    public const float FrameTime = RecordedRuns.Step;

    /// <summary>A corner this close (centre to player, on the ground plane) counts as the one a death happened at.</summary>
    private const float PendingTurnReach = 8f;

    /// <summary>Frames a run of catalogue level <paramref name="level"/> may take: <see cref="PlayableLevel.FrameLimit"/>.</summary>
    public static int FrameLimit(int level) => PlayableLevel.Catalogue(level).FrameLimit;

    /// <param name="observe">Called before every frame with the frame number and the player.</param>
    public static RunOutcome Play(int level, JumpSchedule schedule, int maxFrames, Action<int, PlayerCubeController>? observe = null) =>
        Play(PlayableLevel.Catalogue(level), schedule, maxFrames, observe);

    /// <param name="observe">Called before every frame with the frame number and the player.</param>
    public static RunOutcome Play(PlayableLevel level, JumpSchedule schedule, int maxFrames, Action<int, PlayerCubeController>? observe = null) =>
        Play(level.Stage(), schedule, maxFrames, observe);

    /// <summary>Plays on a scene that has just loaded its level.</summary>
    /// <param name="wonAfter">
    /// Asked after every frame the player comes through alive and short of the finish; true ends the attempt there
    /// as completed (a caller that knows the rest of the run plays as one it has seen win).
    /// </param>
    public static RunOutcome Play(GameScene scene, JumpSchedule schedule, int maxFrames, Action<int, PlayerCubeController>? observe = null,
        Func<int, PlayerCubeController, bool>? wonAfter = null)
    {
        var world = scene.World;
        var player = scene.Player;
        var manager = scene.Manager;
        int shipSince = -1;
        var mode = player.CurrentMode;
        for (int f = 0; f < maxFrames; f++)
        {
            observe?.Invoke(f, player);
            schedule.Apply(world.Input, f);
            world.Step(FrameTime);
            if (player.CurrentMode != mode)
            {
                mode = player.CurrentMode;
                if (mode == GameMode.Ship) shipSince = f;
            }
            var p = player.transform.position;
            if (manager.IsCompleted) return new RunOutcome(RunEnd.Completed, f + 1, p.Z, p.Y, manager.CurrentAttempt, mode, shipSince);
            if (!player.IsAlive)
                return new RunOutcome(RunEnd.Died, f + 1, p.Z, p.Y, manager.CurrentAttempt, mode, shipSince, PendingTurn(world, player));
            if (wonAfter is not null && wonAfter(f, player))
                return new RunOutcome(RunEnd.Completed, f + 1, p.Z, p.Y, manager.CurrentAttempt, mode, shipSince);
        }
        var end = player.transform.position;
        return new RunOutcome(RunEnd.OutOfFrames, maxFrames, end.Z, end.Y, manager.CurrentAttempt, mode, shipSince);
    }

    /// <summary>The side of the nearest corner not yet taken that the player is heading into, within reach.</summary>
    private static TurnDirection? PendingTurn(World world, PlayerCubeController player)
    {
        world.Activate();
        var p = player.transform.position;
        var dir = player.CurrentMoveDirection;
        TurnDirection? side = null;
        float best = PendingTurnReach * PendingTurnReach;
        foreach (var turn in TrackTurn.ActiveTurns)
        {
            if (turn == null || turn.IsTurnExecuted || Vector3.Dot(dir, turn.EntryDirection) < 0.7f) continue;
            var d = p - turn.CornerCenter;
            float dist = d.X * d.X + d.Z * d.Z;
            if (dist < best)
            {
                best = dist;
                side = turn.Direction;
            }
        }
        return side;
    }
}
