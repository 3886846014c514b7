using Lumivane.Audio;
using System.Numerics;
using Lumivane.CameraControl;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Player;

// Steering at marked corners: the player never steers freely, it takes the corner's 90° turn when asked close
// enough to it, and running past a corner without turning kills it.
public partial class PlayerCubeController
{
    /// <summary>Travelling at least this much along a corner's entry direction makes it a corner ahead of us.</summary>
    private const float TurnAlignment = 0.7f;
    /// <summary>How far to the side of a corner's centre line the player may be and still take it (or miss it).</summary>
    private const float TurnLateralReach = 2.5f;
    /// <summary>Past the centre by more than this, a corner not taken kills.</summary>
    private const float MissedTurnDistance = 2.6f;
    /// <summary>A tap counts as a turn from this far before the start of the turn window up to this far past the centre.</summary>
    private const float TapLeadBeforeWindow = 1.2f;
    private const float TapReachPastCentre = 0.8f;
    /// <summary>Taps left of this share of the screen width turn left, right of the other share turn right.</summary>
    private const float LeftTapEdge = 0.45f;
    private const float RightTapEdge = 0.55f;

    /// <summary>True when the first touch's finger, or else the mouse pointer, is over an interface element.</summary>
    public bool IsPointerOverUI()
    {
        var input = world.Input;
        if (input.PointerOverUi is null) return false;
        if (input.touchCount > 0 && input.IsPointerOverUi(input.GetTouch(0).fingerId)) return true;
        return input.IsPointerOverUi(Input.MousePointerId);
    }

    /// <summary>Swipes, side taps near a corner, and the keys and pad controls bound to the two turns.</summary>
    private void HandleTurnInput()
    {
        if (_replay is not null)
        {
            if (!IsInputForMenus() && _replay.TurnAt(_replayFrame) is { } turn) TryExecuteTurn(turn);
            return;
        }
        if (IsPointerOverUI() || IsInputForMenus()) return;
        var input = world.Input;
        bool leftKey = input.GetActionDown(InputAction.TurnLeft);
        bool rightKey = input.GetActionDown(InputAction.TurnRight);

        if (input.touchCount > 0 && HandleTouchTurn(input.GetTouch(0), leftKey)) return;

        if (leftKey) TryExecuteTurn(TurnDirection.Left);
        else if (rightKey) TryExecuteTurn(TurnDirection.Right);
    }

    /// <summary>Reads the first touch; true when it used up this frame's turn input.</summary>
    private bool HandleTouchTurn(Touch touch, bool leftKey)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                touchStartPos = touch.position;
                isSwiping = true;
                swipeHandledThisTouch = false;
                return false;

            case TouchPhase.Moved or TouchPhase.Stationary:
                if (!isSwiping || swipeHandledThisTouch) return false;
                float dx = touch.position.X - touchStartPos.X;
                float dy = touch.position.Y - touchStartPos.Y;
                if (MathF.Abs(dx) <= minSwipeDistance || MathF.Abs(dx) <= MathF.Abs(dy)) return false;
                // One swipe per touch; and the jump press that began the touch is not replayed on landing.
                swipeHandledThisTouch = true;
                jumpBufferCounter = 0f;
                TryExecuteTurn(leftKey || dx < 0f ? TurnDirection.Left : TurnDirection.Right);
                return true;

            case TouchPhase.Ended or TouchPhase.Canceled:
                bool tap = !swipeHandledThisTouch && IsNearActiveTurn();
                isSwiping = false;
                if (!tap) return false;
                float width = world.Screen.width;
                if (touch.position.X < LeftTapEdge * width)
                {
                    TryExecuteTurn(TurnDirection.Left);
                    return true;
                }
                if (touch.position.X > RightTapEdge * width)
                {
                    TryExecuteTurn(leftKey ? TurnDirection.Left : TurnDirection.Right);
                    return true;
                }
                // The middle tenth of the screen is for jumping only.
                return false;

            default:
                return false;
        }
    }

    /// <summary>A corner still to take lies just ahead: taps count as turns only then.</summary>
    public bool IsNearActiveTurn()
    {
        var turns = TrackTurn.ActiveTurns;
        var p = transform.position;
        for (int i = 0; i < turns.Count; i++)
        {
            var turn = turns[i];
            if (!IsCandidate(turn)) continue;
            Measure(turn, p, out float along, out float lateral);
            if (lateral <= TurnLateralReach && along >= -TapLeadBeforeWindow - turn.Tolerance && along <= TapReachPastCentre)
                return true;
        }
        return false;
    }

    /// <summary>Takes the first corner of that side whose window the player is in; anything else is ignored.</summary>
    public void TryExecuteTurn(TurnDirection inputDir)
    {
        NoteTurn(inputDir);
        if (!IsAlive || IsLevelCompleted) return;
        var turns = TrackTurn.ActiveTurns;
        var p = transform.position;
        for (int i = 0; i < turns.Count; i++)
        {
            var turn = turns[i];
            if (!IsCandidate(turn) || turn.Direction != inputDir) continue;
            Measure(turn, p, out float along, out float lateral);
            if (lateral <= TurnLateralReach && MathF.Abs(along) <= turn.Tolerance)
            {
                ExecuteTurn(turn);
                return;
            }
        }
    }

    /// <summary>
    /// Switches the direction at once and lines the cube up with the corner; body and camera swing after. The cube
    /// is set on the exit's centre line as far past the corner as it was past it on the way in (behind it, for an
    /// early turn), so the road after the corner is met at the same moment whichever frame of the window the turn
    /// came in: the moving and beat-switched pieces beyond it meet every attempt alike. (Set level with the corner
    /// instead, a turn a frame early brought the rest of the level a frame early against the music.)
    /// </summary>
    public void ExecuteTurn(TrackTurn turn)
    {
        turn.MarkExecuted();
        var exit = turn.ExitDirection;
        currentMoveDirection = exit.Length() > 0.00001f ? Vector3.Normalize(exit) : Vector3.Zero;

        // The sideways offset stays.
        var p = transform.position;
        Measure(turn, p, out float along, out _);
        transform.position = p - turn.EntryDirection * along + currentMoveDirection * along;

        targetYawAngle += turn.Direction == TurnDirection.Right ? 90f : -90f;
        AudioManager.Instance?.PlayTurn();
        Camera.main?.GetComponent<CameraFollow>()?.SetTargetYaw(targetYawAngle);
    }

    /// <summary>Past a corner still to take: dead.</summary>
    private void CheckMissedTurns()
    {
        var turns = TrackTurn.ActiveTurns;
        var p = transform.position;
        for (int i = 0; i < turns.Count; i++)
        {
            var turn = turns[i];
            if (!IsCandidate(turn)) continue;
            Measure(turn, p, out float along, out float lateral);
            if (along > MissedTurnDistance && lateral <= TurnLateralReach)
            {
                Die();
                return;
            }
        }
    }

    /// <summary>A corner not yet taken that the player is travelling into.</summary>
    private bool IsCandidate(TrackTurn? turn) =>
        turn != null && !turn.IsTurnExecuted && Vector3.Dot(currentMoveDirection, turn.EntryDirection) >= TurnAlignment;

    /// <summary>
    /// Where p stands relative to the corner: along its entry direction (negative before the centre) and the
    /// horizontal distance off the centre line.
    /// </summary>
    private static void Measure(TrackTurn turn, Vector3 p, out float along, out float lateral)
    {
        var e = turn.EntryDirection;
        var d = p - turn.CornerCenter;
        along = Vector3.Dot(d, e);
        float sx = d.X - e.X * along;
        float sz = d.Z - e.Z * along;
        lateral = MathF.Sqrt(sx * sx + sz * sz);
    }
}
