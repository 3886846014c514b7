using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Player;

/// <summary>
/// Everything of the player a practice checkpoint puts back: where it is and how it moves, cube or ship, the way
/// it faces after the corners taken, and the models' own turn (a cube in mid-tumble, a ship's pitch).
/// </summary>
public readonly record struct PlayerState(
    Vector3 Position, Quaternion Rotation, GameMode Mode, bool IsGrounded, bool ShipResting,
    float VerticalVelocity, float JumpBuffer, Vector3 MoveDirection, float TargetYaw, float CurrentYaw, float YawVelocity,
    float ForwardSpeed, float Distance, float ShipPitch, Quaternion CubeModelRotation, Quaternion ShipModelRotation,
    int Jumps);

// Practice checkpoints and the recorded run that plays the title's demo and WATCH.
public partial class PlayerCubeController
{
    /// <summary>Jumps the player made since the attempt began (pads and orbs are not counted).</summary>
    public int JumpCount { get; private set; }

    private JumpSchedule? _replay;
    private int _replayFrame;

    /// <summary>A recorded run plays the player: its input instead of the devices', frame 0 being the next step.</summary>
    public void BeginReplay(JumpSchedule run)
    {
        _replay = run;
        _replayFrame = -1;
    }

    public void EndReplay() => _replay = null;

    public bool IsReplaying => _replay is not null;

    public PlayerState CaptureState() => new(
        transform.position, transform.rotation, CurrentMode, IsGrounded, _shipResting,
        verticalVelocity, jumpBufferCounter, currentMoveDirection, targetYawAngle, currentYawAngle, yawSmoothVelocity,
        forwardSpeed, TotalDistanceTravelled, currentShipPitch,
        cubeVisual?.transform.localRotation ?? Quaternion.Identity, shipVisual?.transform.localRotation ?? Quaternion.Identity,
        JumpCount);

    /// <summary>Back to a captured state, alive; the turn markers, orbs and music are the caller's to put back.</summary>
    public void RestoreState(in PlayerState s)
    {
        transform.SetPositionAndRotation(s.Position, s.Rotation);
        currentOrb = null;
        IsAlive = true;
        IsLevelCompleted = false;
        SetGameMode(s.Mode);
        IsGrounded = s.IsGrounded;
        _shipResting = s.ShipResting;
        verticalVelocity = s.VerticalVelocity;
        currentMoveDirection = s.MoveDirection;
        targetYawAngle = s.TargetYaw;
        currentYawAngle = s.CurrentYaw;
        yawSmoothVelocity = s.YawVelocity;
        forwardSpeed = s.ForwardSpeed;
        TotalDistanceTravelled = s.Distance;
        currentShipPitch = s.ShipPitch;
        JumpCount = s.Jumps;
        jumpBufferCounter = s.JumpBuffer;
        isSwiping = false;
        swipeHandledThisTouch = false;

        ShowModel(s.Mode == GameMode.Ship, s.CubeModelRotation, s.ShipModelRotation);
    }
}
