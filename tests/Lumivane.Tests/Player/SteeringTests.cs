using System.Numerics;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Player;

namespace Lumivane.Tests.Player;

public class SteeringTests
{
    private const float CornerZ = 30f;
    private const float ScreenWidth = 1000f;

    /// <summary>
    /// A bare player on a wide flat floor running at a corner at Z 30 that can be taken either way (a Left and a
    /// Right marker share the centre), so the yaw it ends up with tells which turn was taken.
    /// </summary>
    private sealed class Corner
    {
        public BarePlayer Bare { get; } = new(new Vector3(0f, 0.5f, 0f));
        public PlayerCubeController Player => Bare.Player;
        public Input Input => Bare.World.Input;
        public TrackTurn Left { get; }
        public TrackTurn Right { get; }
        public int Jumps { get; private set; }

        public Corner()
        {
            Bare.Ground(0f, -10f, 300f, width: 300f);
            Bare.World.Screen.width = (int)ScreenWidth;
            Left = Marker(Bare, TurnDirection.Left, new Vector3(0f, 0f, CornerZ), Vector3.UnitZ, -Vector3.UnitX);
            Right = Marker(Bare, TurnDirection.Right, new Vector3(0f, 0f, CornerZ), Vector3.UnitZ, Vector3.UnitX);
            Player.OnJump += () => Jumps++;
            Bare.RunFrames(2);
            Assert.True(Player.IsGrounded);
        }

        /// <summary>Puts the runner <paramref name="along"/> from the corner centre (negative before it), <paramref name="side"/> off its line.</summary>
        public void Place(float along, float side = 0f) =>
            Player.transform.position = new Vector3(side, 0.5f, CornerZ + along);

        public float Along => Player.transform.position.Z - CornerZ;

        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Input.SetKey(key, false);
        }

        /// <summary>The first touch for the coming frame, then the frame.</summary>
        public void Touch(TouchPhase phase, float x, float y = 500f, int finger = 0)
        {
            Input.SetTouches(new[] { new Touch { fingerId = finger, phase = phase, position = new Vector2(x, y) } });
            Bare.Step();
        }

        public void NoTouch() => Input.SetTouches(ReadOnlySpan<Touch>.Empty);

        /// <summary>+90 after a right turn, −90 after a left, 0 when none was taken.</summary>
        public float Yaw => Player.TargetYawAngle;
    }

    private static TrackTurn Marker(BarePlayer bare, TurnDirection dir, Vector3 centre, Vector3 entry, Vector3 exit)
    {
        bare.World.Activate();
        var turn = new GameObject("Turn_" + dir).AddComponent<TrackTurn>();
        turn.Init(dir, centre, entry, exit, null);
        return turn;
    }

    [Theory]
    [InlineData(-5f, 0f, false)]   // too early
    [InlineData(-3.5f, 0f, false)]
    [InlineData(-3.3f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(2.5f, 0f, true)]
    [InlineData(2.7f, 0f, true)]   // past the kill line, but the input of that frame is read first
    [InlineData(3.5f, 0f, false)]
    [InlineData(-1f, 2.4f, true)]
    [InlineData(-1f, 2.6f, false)] // too far to the side
    public void A_key_turns_only_inside_the_corner_window(float along, float side, bool turns)
    {
        var c = new Corner();
        c.Place(along, side);
        c.Tap(Key.D);
        c.Bare.Step();

        Assert.Equal(turns ? 90f : 0f, c.Yaw);
        Assert.Equal(turns, c.Right.IsTurnExecuted);
        Assert.False(c.Left.IsTurnExecuted);
        Assert.Equal(turns ? Vector3.UnitX : Vector3.UnitZ, c.Player.CurrentMoveDirection);
        // Not turning there is fatal only once the runner is past the kill line.
        bool pastKillLine = along > 2.6f && side <= 2.5f;
        Assert.Equal(turns || !pastKillLine, c.Player.IsAlive);
    }

    [Theory]
    [InlineData(Key.Left, -1f)]  // the wrong way at a right-hand corner
    [InlineData(Key.Right, -5f)] // too early: not remembered for later
    public void An_ignored_input_leaves_the_runner_to_die_just_past_the_corner(Key key, float along)
    {
        var c = new Corner();
        c.Left.gameObject.SetActive(false); // a plain right-hand corner
        c.Place(along);
        c.Tap(key);

        float before;
        do
        {
            before = c.Along;
            c.Bare.Step();
        } while (c.Player.IsAlive && before < 10f);

        Assert.False(c.Player.IsAlive);
        Assert.Equal(1, c.Bare.Deaths);
        Assert.False(c.Right.IsTurnExecuted);
        Assert.Equal(0f, c.Yaw);
        // Killed in the first frame that started more than 2.6 past the centre.
        Assert.InRange(before, 2.6f, 2.6f + 0.2f + 1e-4f);
    }

    [Fact]
    public void A_corner_the_runner_crosses_sideways_does_not_kill()
    {
        var c = new Corner();
        // Crossing the corner's line 3 past its centre, travelling along its exit direction.
        c.Player.currentMoveDirection = Vector3.UnitX;
        c.Player.targetYawAngle = c.Player.currentYawAngle = 90f;
        c.Player.transform.position = new Vector3(-6f, 0.5f, CornerZ + 3f);
        c.Bare.RunFrames(60);

        Assert.True(c.Player.IsAlive);
        Assert.True(c.Player.transform.position.X > 5f);
    }

    [Fact]
    public void A_turn_lines_the_runner_up_with_the_corner_and_swings_the_body_round()
    {
        var c = new Corner();
        c.Place(-1.5f, side: 0.3f);
        c.Tap(Key.Right);
        c.Bare.Step();

        // On the exit's centre line, as far short of the corner as it was on the way in (its sideways offset kept),
        // and already on the new heading.
        var p = c.Player.transform.position;
        Assert.Equal(CornerZ, p.Z, 1e-5f);
        Assert.Equal(0.3f - 1.5f + 12f / 60f, p.X, 1e-4f);
        float firstYaw = Mathx.ToEuler(c.Player.transform.rotation).Y;
        Assert.InRange(firstYaw, 1f, 89f);

        c.Bare.RunFrames(30);
        p = c.Player.transform.position;
        Assert.Equal(CornerZ, p.Z, 1e-5f);
        Assert.Equal(0.3f - 1.5f + 31 * 12f / 60f, p.X, 1e-3f);
        Assert.Equal(90f, Mathx.ToEuler(c.Player.transform.rotation).Y, 0.5f);
    }

    [Fact]
    public void A_turn_in_any_frame_of_the_window_meets_the_road_after_the_corner_at_the_same_moment()
    {
        // The moving and beat-switched pieces beyond a corner run on the music: where the runner is on any later
        // frame must not hang on the frame the turn came in.
        var ends = new List<Vector3>();
        for (int pressAt = 0; pressAt <= 28; pressAt += 4)
        {
            var c = new Corner();
            c.Place(-3.3f);
            for (int f = 0; f < 80; f++)
            {
                if (f == pressAt) c.Tap(Key.Right);
                c.Bare.Step();
            }
            Assert.True(c.Player.IsAlive && MathF.Abs(Mathx.ToEuler(c.Player.transform.rotation).Y - 90f) < 0.5f,
                $"pressed at frame {pressAt}: alive {c.Player.IsAlive}, yaw {Mathx.ToEuler(c.Player.transform.rotation).Y:F1}");
            ends.Add(c.Player.transform.position);
        }
        foreach (var end in ends)
        {
            Assert.Equal(ends[0].X, end.X, 1e-3f);
            Assert.Equal(CornerZ, end.Z, 1e-4f);
        }
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(40f, 0f, 90f)]
    [InlineData(-40f, 0f, -90f)]
    [InlineData(40f, 60f, 0f)]   // mostly vertical
    [InlineData(-50f, 45f, -90f)]
    public void A_horizontal_swipe_past_the_threshold_turns_its_way(float dx, float dy, float yaw)
    {
        var c = new Corner();
        c.Place(-2f);
        // From the middle of the screen, so lifting the finger is never a side tap.
        c.Touch(TouchPhase.Began, 500f);
        c.Touch(TouchPhase.Moved, 500f + dx, 500f + dy);
        Assert.Equal(yaw, c.Yaw);
        c.Touch(TouchPhase.Stationary, 500f + dx, 500f + dy);
        c.Touch(TouchPhase.Ended, 500f + dx, 500f + dy);
        Assert.Equal(yaw, c.Yaw);
    }

    [Fact]
    public void A_touch_swipes_once_and_the_next_touch_can_swipe_again()
    {
        var c = new Corner();
        c.Left.gameObject.SetActive(false);
        // A second corner just after the first, turning back to +Z.
        var next = Marker(c.Bare, TurnDirection.Left, new Vector3(6f, 0f, CornerZ), Vector3.UnitX, Vector3.UnitZ);
        c.Place(-2f);

        c.Touch(TouchPhase.Began, 500f);
        c.Touch(TouchPhase.Moved, 550f);
        Assert.Equal(90f, c.Yaw);

        // Held on into the second corner's window, then dragged the other way: the same touch turns no more.
        while (c.Player.transform.position.X < 3f) c.Touch(TouchPhase.Stationary, 550f);
        c.Touch(TouchPhase.Moved, 440f);
        c.Touch(TouchPhase.Ended, 440f);
        Assert.Equal(90f, c.Yaw);
        Assert.False(next.IsTurnExecuted);

        c.Touch(TouchPhase.Began, 500f);
        c.Touch(TouchPhase.Moved, 460f);
        Assert.Equal(0f, c.Yaw);
        Assert.True(next.IsTurnExecuted);
        Assert.True(c.Player.IsAlive);
    }

    [Theory]
    [InlineData(0.2f, -2f, -90f)]
    [InlineData(0.8f, -2f, 90f)]
    [InlineData(0.5f, -2f, 0f)]  // the middle tenth is for jumping only
    [InlineData(0.46f, -2f, 0f)]
    [InlineData(0.54f, -2f, 0f)]
    [InlineData(0.2f, -4.4f, 0f)] // near enough to count as a tap, but before the window
    [InlineData(0.8f, 1.5f, 0f)]  // in the window for keys and swipes, but too far past the centre for a tap
    [InlineData(0.2f, -8f, 0f)]   // far from any corner
    [InlineData(0.8f, -8f, 0f)]
    public void A_side_tap_turns_only_near_a_corner(float screenShare, float along, float yaw)
    {
        var c = new Corner();
        c.Place(along);
        c.Touch(TouchPhase.Began, screenShare * ScreenWidth);
        c.Touch(TouchPhase.Ended, screenShare * ScreenWidth);
        Assert.Equal(yaw, c.Yaw);
        // The touch that began was a jump press as well.
        Assert.Equal(1, c.Jumps);
    }

    [Theory]
    [InlineData("dpad-left", false, -90f)]
    [InlineData("dpad-right", false, 90f)]
    [InlineData("stick-left", false, -90f)]
    [InlineData("stick-right", false, 90f)]
    [InlineData("dpad-right", true, 0f)] // the pad is moving through a menu: no turn, no jump
    public void The_pad_turns_at_a_corner_and_its_south_button_jumps(string how, bool menu, float yaw)
    {
        var c = new Corner();
        c.Input.uiNavigating = menu;
        c.Place(-2.5f);
        if (how.StartsWith("dpad", StringComparison.Ordinal))
            c.Input.SetGamepadButton(how.EndsWith("left", StringComparison.Ordinal) ? GamepadButton.DPadLeft : GamepadButton.DPadRight, true);
        else
            c.Input.SetGamepadStick(new Vector2(how.EndsWith("left", StringComparison.Ordinal) ? -0.8f : 0.8f, 0f));
        c.Bare.Step();
        c.Input.SetGamepadButton(GamepadButton.DPadLeft, false);
        c.Input.SetGamepadButton(GamepadButton.DPadRight, false);
        c.Input.SetGamepadStick(Vector2.Zero);
        Assert.Equal(yaw, c.Yaw);

        c.Input.SetGamepadButton(GamepadButton.South, true);
        c.Bare.Step();
        c.Input.SetGamepadButton(GamepadButton.South, false);
        c.Bare.Step();
        Assert.Equal(menu ? 0 : 1, c.Jumps);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("swipe")]
    [InlineData("tap")]
    public void Input_over_an_interface_element_neither_turns_nor_jumps(string how)
    {
        var c = new Corner();
        c.Input.PointerOverUi = _ => true;
        c.Place(-2.5f);

        void Give()
        {
            switch (how)
            {
                case "key":
                    c.Tap(Key.Right);
                    c.Tap(Key.Space);
                    c.Bare.Step();
                    break;
                case "swipe":
                    c.Touch(TouchPhase.Began, 500f);
                    c.Touch(TouchPhase.Moved, 560f);
                    break;
                default:
                    c.Touch(TouchPhase.Began, 0.8f * ScreenWidth);
                    c.Touch(TouchPhase.Ended, 0.8f * ScreenWidth);
                    break;
            }
            c.NoTouch();
        }

        Give();
        Assert.Equal(0f, c.Yaw);
        Assert.Equal(0, c.Jumps);

        // The same input with the interface out of the way (a frame later, so the keys are seen going down again).
        c.Input.PointerOverUi = _ => false;
        c.Bare.Step();
        Give();
        Assert.Equal(90f, c.Yaw);
        Assert.Equal(1, c.Jumps);
    }

    [Theory]
    [InlineData(-2, "", false)]      // no touch: the mouse decides
    [InlineData(-2, "-1", true)]
    [InlineData(3, "3", true)]       // the first touch, asked by its finger id
    [InlineData(3, "0", false)]
    [InlineData(3, "-1", true)]      // the touch is clear, the mouse is not
    public void The_pointer_test_asks_about_the_first_touch_then_the_mouse(int finger, string overIds, bool over)
    {
        var c = new Corner();
        var ids = overIds.Length == 0 ? new HashSet<int>() : overIds.Split(',').Select(int.Parse).ToHashSet();
        c.Input.PointerOverUi = ids.Contains;
        if (finger >= 0) c.Touch(TouchPhase.Stationary, 100f, finger: finger);
        else c.Bare.Step();
        Assert.Equal(over, c.Player.IsPointerOverUI());

        c.Input.PointerOverUi = null;
        Assert.False(c.Player.IsPointerOverUI());
    }

    [Fact]
    public void Running_past_corners_with_a_touch_held_allocates_nothing_per_frame()
    {
        var bare = new BarePlayer(new Vector3(0f, 0.5f, 0f));
        bare.Ground(0f, -10f, 1000f, width: 20f);
        // Corners every 10 units, just out of reach to the side: every frame measures them all, none turns or kills.
        for (int i = 0; i < 50; i++)
            Marker(bare, i % 2 == 0 ? TurnDirection.Left : TurnDirection.Right, new Vector3(3f, 0f, 10f * i), Vector3.UnitZ, Vector3.UnitX);
        var input = bare.World.Input;
        input.PointerOverUi = _ => false;
        var held = new[] { new Touch { fingerId = 0, phase = TouchPhase.Began, position = new Vector2(500f, 500f) } };
        input.SetTouches(held);
        bare.Step();
        held[0].phase = TouchPhase.Stationary;
        held[0].position = new Vector2(510f, 500f);
        input.SetTouches(held);

        bare.RunFrames(300);
        long allocated = SteadyAllocation.Bytes(() => bare.RunFrames(100));

        Assert.True(bare.Player.IsAlive);
        Assert.True(bare.Player.isSwiping);
        Assert.Equal(0, allocated);
    }
}
