using System.Numerics;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Player;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The opening levels' spikes, walls and decks met at many frame rates and from many start points: what kills at
/// 60 frames per second kills at any rate, a well-timed jump clears a spike at any rate, and the pads reach the decks.
/// </summary>
public class FairPlayTests
{
    /// <summary>Frame times by frame number: steady rates, jittered rates and one stalled frame.</summary>
    public static float FrameTime(string pattern, int frame) => pattern switch
    {
        "20" => 1f / 20f,
        "30" => 1f / 30f,
        "40" => 1f / 40f,
        "60" => 1f / 60f,
        "144" => 1f / 144f,
        "60 jittered" => 1f / 60f * (1f + 0.06f * Wobble(frame)),
        "144 jittered" => 1f / 144f * (1f + 0.08f * Wobble(frame)),
        // The game caps a frame at a third of a second; this is that frame, with 60 Hz around it.
        "stall" => frame == 3 ? 1f / 3f : 1f / 60f,
        _ => throw new ArgumentOutOfRangeException(nameof(pattern), pattern, null),
    };

    // A fixed pseudo-random wobble in [-1, 1] per frame, the same every run.
    private static float Wobble(int frame)
    {
        uint h = (uint)frame * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public static readonly string[] Patterns = ["20", "30", "40", "60", "144", "60 jittered", "144 jittered", "stall"];

    /// <summary>What kills in a level, where the cube meets it, and where a run with no input starts for it.</summary>
    public readonly record struct Target(string Name, float Z, float StartY, bool IsWall, float Lead = 3f)
    {
        /// <summary>A centre past this has gone through (a wall's face, a spike's far side).</summary>
        public float PassedZ => IsWall ? Z : Z + 0.85f;
    }

    private static readonly Dictionary<int, Target[]> s_targets = new()
    {
        [1] =
        [
            new("spike 24", 24f, 0.5f, false), new("spike 50", 50f, 0.5f, false),
            new("platform face 105", 105f, 0.5f, true, 2f), // clear of the pad before it
            new("spike 215", 215f, 0.5f, false), new("spike 245", 245f, 0.5f, false), new("spike 482", 482f, 0.5f, false),
        ],
        [2] =
        [
            new("spike 22", 22f, 0.5f, false),
            new("deck spike 72", 72f, 1.975f + 0.5f, false), new("deck spike 174", 174f, 2.375f + 0.5f, false),
            new("platform face 392", 392f, 0.5f, true), new("platform spike 402", 402f, 1.45f + 0.5f, false),
        ],
    };

    private const int Phases = 12;
    private const float PhaseSpacing = 0.0731f;

    public static IEnumerable<object[]> LevelsAndPatterns() =>
        from level in new[] { 1, 2 } from pattern in Patterns select new object[] { level, pattern };

    /// <summary>Puts the player at a start, alive, as a respawn would; waits out a pending respawn first.</summary>
    private static void StartAt(GameFixture g, Vector3 at)
    {
        if (!g.Player.IsAlive)
        {
            int attempt = g.Manager.CurrentAttempt;
            g.FrameTime = 1f / 60f;
            g.RunUntil(() => g.Manager.CurrentAttempt > attempt, 120);
        }
        g.Player.ResetPlayer(at);
    }

    /// <summary>
    /// Half extents of the cube's core. The wall test stops the cube with its centre at least 0.1 short of a face
    /// (it reaches 0.3 ahead, a 1/60 s step runs 0.2), and a spike's contact comes within a step of the contact box.
    /// </summary>
    private static readonly Vector3 s_core = new(0.08f);

    private static bool CoreInsideSolid(GameFixture g) =>
        g.World.Physics.CheckBox(g.Player.transform.position, s_core, Quaternion.Identity, Physics.AllLayers,
            QueryTriggerInteraction.Ignore);

    [Theory]
    [MemberData(nameof(LevelsAndPatterns))]
    public void With_no_input_every_spike_and_wall_kills_from_any_start_and_the_cube_never_sinks_into_a_solid(int level, string pattern)
    {
        var g = GameFixture.Running(level);
        var p = g.Player;
        var faults = new List<string>();
        int runs = 0;
        foreach (var target in s_targets[level])
        {
            for (int k = 0; k < Phases; k++)
            {
                float startZ = target.Z - target.Lead - k * PhaseSpacing;
                StartAt(g, new Vector3(0f, target.StartY, startZ));
                runs++;
                bool sank = false;
                for (int f = 0; f < 400 && p.IsAlive && p.transform.position.Z <= target.PassedZ + 1f; f++)
                {
                    g.FrameTime = FrameTime(pattern, f);
                    g.Step();
                    sank |= CoreInsideSolid(g);
                }
                var at = p.transform.position;
                if (p.IsAlive) faults.Add($"{target.Name} from z {startZ:F2}: passed alive to z {at.Z:F2}");
                else if (at.Z > target.PassedZ) faults.Add($"{target.Name} from z {startZ:F2}: died beyond it at z {at.Z:F2}");
                if (sank) faults.Add($"{target.Name} from z {startZ:F2}: ended a frame inside a solid");
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {runs} runs:\n" + string.Join("\n", faults));
    }

    // The spikes a press clears, and the run after the landing that must stay clear.
    private static readonly Dictionary<int, Target[]> s_jumped = new()
    {
        [1] = [s_targets[1][0], s_targets[1][1], s_targets[1][3], s_targets[1][4], s_targets[1][5]],
        [2] = [s_targets[2][0], s_targets[2][1], s_targets[2][2], s_targets[2][4]],
    };

    [Theory]
    [MemberData(nameof(LevelsAndPatterns))]
    public void A_jump_taken_four_units_before_a_spike_clears_it_and_lands_safely(int level, string pattern)
    {
        var g = GameFixture.Running(level);
        var p = g.Player;
        var faults = new List<string>();
        foreach (var target in s_jumped[level])
        {
            for (int k = 0; k < Phases; k++)
            {
                float startZ = target.Z - 4f - k * PhaseSpacing;
                StartAt(g, new Vector3(0f, target.StartY, startZ));
                bool landed = false;
                g.Tap(Key.Space);
                for (int f = 0; f < 400 && p.IsAlive && p.transform.position.Z < target.Z + 6f; f++)
                {
                    g.FrameTime = FrameTime(pattern, f);
                    g.Step();
                    if (f > 0 && p.IsGrounded) landed = true;
                }
                if (!p.IsAlive) faults.Add($"{target.Name} from z {startZ:F2}: died at z {p.transform.position.Z:F2}");
                // Back on its surface, or on one of the road's thin stripes.
                else if (!landed || MathF.Abs(p.transform.position.Y - target.StartY) > 0.031f)
                    faults.Add($"{target.Name} from z {startZ:F2}: not back on its surface (y {p.transform.position.Y:F3})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("30")]
    [InlineData("60")]
    [InlineData("144")]
    [InlineData("60 jittered")]
    [InlineData("stall")]
    public void Level_two_pads_land_the_cube_on_both_raised_decks(string pattern)
    {
        var g = GameFixture.Running(2);
        var p = g.Player;
        // From past the first spike to each pad, then on until well along its deck, still short of the deck's spike.
        foreach (var (from, checkAt, deckTop, deckStart) in new[] { (36f, 64f, 1.975f, 53f), (136f, 168f, 2.375f, 156f) })
        {
            StartAt(g, new Vector3(0f, 0.5f, from));
            float landedAt = float.NaN;
            bool wasGrounded = true;
            for (int f = 0; f < 400 && p.IsAlive && p.transform.position.Z < checkAt; f++)
            {
                g.FrameTime = FrameTime(pattern, f);
                g.Step();
                if (p.IsGrounded && !wasGrounded) landedAt = p.transform.position.Z;
                wasGrounded = p.IsGrounded;
            }
            Assert.True(p.IsAlive, $"from z {from}: died at z {p.transform.position.Z:F2}, y {p.transform.position.Y:F2}");
            Assert.True(p.IsGrounded);
            Assert.Equal(deckTop + 0.5f, p.transform.position.Y, 1e-3f);
            Assert.InRange(landedAt, deckStart, checkAt);
        }
    }

    /// <summary>
    /// The recorded 60 Hz runs played by time at other frame rates: a frame holds the key when any 1/60 s slot it
    /// covers does. A stall placed just before level 1's pad or a ship portal runs over the piece inside one frame:
    /// only the contacts told between its sub-steps launch the cube or turn it into a ship.
    /// </summary>
    [Theory]
    [InlineData(1, "30", 0f)]
    [InlineData(1, "144", 0f)]
    [InlineData(1, "60 jittered", 0f)]
    [InlineData(1, "stall", 97.9f)]
    [InlineData(1, "stall", 328f)]
    [InlineData(2, "30", 0f)]
    [InlineData(2, "144 jittered", 0f)]
    [InlineData(2, "stall", 208f)]
    public void The_recorded_runs_complete_at_other_frame_rates_and_through_a_stall(int level, string pattern, float stallAtZ)
    {
        var schedule = RecordedRun.Load(level);
        var g = GameFixture.Running(level);
        var p = g.Player;
        var modes = new List<GameMode>();
        p.OnModeChanged += modes.Add;
        double t = 0;
        bool stalled = false;
        for (int f = 0; f < 20_000 && p.IsAlive && !g.Manager.IsCompleted; f++)
        {
            float dt = pattern == "stall"
                ? (!stalled && p.transform.position.Z >= stallAtZ ? 1f / 3f : 1f / 60f)
                : FrameTime(pattern, f);
            stalled |= dt > 0.1f;
            RecordedRun.ApplyAt(schedule, g.World.Input, t, dt);
            g.FrameTime = dt;
            g.Step();
            t += dt;
        }
        Assert.True(p.IsAlive, $"died at z {p.transform.position.Z:F2}, y {p.transform.position.Y:F2}, {p.CurrentMode}");
        Assert.True(g.Manager.IsCompleted);
        Assert.Equal(1, g.Manager.CurrentAttempt);
        Assert.Equal(new[] { GameMode.Ship, GameMode.Cube }, modes);
        Assert.Equal(pattern == "stall", stalled);
    }
}
