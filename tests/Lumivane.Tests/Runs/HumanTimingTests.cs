using System.Numerics;
using Lumivane.Audio;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Player;

namespace Lumivane.Tests.Runs;

/// <summary>
/// What a person needs to win: every hazard a jump from the road clears leaves a window of at least 8 frames, a pad
/// in front of a deck carries the cube onto it, and every attempt meets the moving and beat-switched pieces alike.
/// </summary>
public class HumanTimingTests
{
    private static GameFixture SilentRoad() => GameFixture.RunningOnSilentRoad();

    /// <summary>How many take-off frames clear the hazard <paramref name="place"/> puts at z 30 on a bare road.</summary>
    private static int JumpWindow(Action<Transform> place)
    {
        int wins = 0;
        for (int jump = 60; jump < 150; jump++)
        {
            var g = SilentRoad();
            place(g.Builder.transform);
            bool alive = true;
            for (int f = 0; f < 240 && alive && g.Player.transform.position.Z < 34f; f++)
            {
                g.World.Input.SetKey(Key.Space, f == jump);
                g.Step();
                alive = g.Player.IsAlive;
            }
            if (alive) wins++;
        }
        return wins;
    }

    public static TheoryData<string, int> Hazards => new()
    {
        { "spike", 17 },
        { "sawblade", 8 },
        { "void mine at rest", 8 },
        // The mine's kill sphere swells with it: at the peak of a bar-start beat it is 1.15 times its rest size.
        { "void mine at its fullest swell", 8 },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void A_hazard_on_the_road_leaves_a_jump_window_a_person_can_hit(string hazard, int atLeast)
    {
        const float radius = 1.35f;
        int window = JumpWindow(root =>
        {
            switch (hazard)
            {
                case "spike":
                    root.GetComponent<SimpleTrackBuilder>()!.CreateSpike(new Vector3(0f, 0.5f, 30f), null);
                    break;
                case "sawblade":
                    SawbladeObstacle.Create(new Vector3(0f, 1.4f, 30f), root, null, null, 1.3f, false);
                    break;
                case "void mine at rest":
                    VoidMineObstacle.Create(new Vector3(0f, VoidMineObstacle.FloatHeight, 30f), root, null, null, radius);
                    break;
                default:
                    // Swollen before its first frame, that size is its rest size: held at the swell.
                    var mine = VoidMineObstacle.Create(new Vector3(0f, VoidMineObstacle.FloatHeight, 30f), root, null, null, radius);
                    mine.transform.localScale = new Vector3(VoidMineObstacle.BarStartScale);
                    break;
            }
        });
        Assert.True(window >= atLeast, $"{hazard}: {window} take-off frames clear it, fewer than {atLeast}");
    }

    /// <summary>Every pad that stands before a raised deck in the level, with the deck's near face and top.</summary>
    private static IEnumerable<(Vector3 Pad, float DeckStart, float DeckTop, string Deck)> PadsBeforeDecks(SimpleTrackBuilder builder)
    {
        var root = builder.transform;
        var decks = new List<(float start, float end, float top, string name)>();
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            var n = c.gameObject.name;
            if (!n.StartsWith("Plat", StringComparison.Ordinal) && !n.StartsWith("High_Highway", StringComparison.Ordinal)) continue;
            if (MathF.Abs(c.position.X) > 0.5f) continue;
            var size = c.lossyScale;
            float top = c.position.Y + size.Y / 2f;
            if (top < 0.3f) continue;
            decks.Add((c.position.Z - size.Z / 2f, c.position.Z + size.Z / 2f, top, n));
        }
        foreach (var pad in builder.GetComponentsInChildren<JumpPad>())
        {
            var p = pad.transform.position;
            if (MathF.Abs(p.X) > 0.5f) continue;
            foreach (var d in decks)
                if (d.start > p.Z && d.start - p.Z < 14f) yield return (p, d.start, d.top, d.name);
        }
    }

    /// <summary>Runs from <paramref name="start"/> with no input but an optional jump; where the cube first comes down.</summary>
    private static (bool Alive, float LandZ, float LandY) RideOver(int level, Vector3 start, float deckStart, float jumpAtZ = float.NaN)
    {
        var g = GameFixture.Running(level);
        g.Step(); // the level built first at start-up goes at the end of a frame
        ClearRunUp(g.Builder.transform, start.Z - 1f, deckStart - 6.5f);
        g.Player.ResetPlayer(start);
        bool left = false, jumped = false;
        for (int f = 0; f < 400; f++)
        {
            var p = g.Player.transform.position;
            bool jump = !jumped && !float.IsNaN(jumpAtZ) && p.Z >= jumpAtZ;
            jumped |= jump;
            g.World.Input.SetKey(Key.Space, jump);
            g.Step();
            if (!g.Player.IsAlive) return (false, g.Player.transform.position.Z, g.Player.transform.position.Y);
            if (!g.Player.IsGrounded) left = true;
            else if (left && g.Player.transform.position.Z > deckStart - 6f)
                return (true, g.Player.transform.position.Z, g.Player.transform.position.Y);
        }
        var at = g.Player.transform.position;
        throw new Xunit.Sdk.XunitException($"level {level}: from z {start.Z:F0}, jump at z {jumpAtZ:F0}: the cube never came down: at x {at.X:F1} y {at.Y:F2} z {at.Z:F1}, {g.Player.CurrentMode}");
    }

    /// <summary>Takes away what the level puts before the pad (the end of a corridor, a hazard): only the pad is under test.</summary>
    private static void ClearRunUp(Transform root, float from, float to)
    {
        // Corners behind the start were never taken and would count as missed: put them out of reach.
        foreach (var turn in root.GetComponentsInChildren<TrackTurn>())
            if (turn.CornerCenter.Z < from) turn.cornerCenter = new Vector3(1e6f, 0f, -1e6f);
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var c = root.GetChild(i);
            string n = c.gameObject.name;
            bool road = n.Contains("Road") || n.Contains("Curb") || n.Contains("Stripe") || n.StartsWith("Plat", StringComparison.Ordinal);
            if (!road && c.position.Z >= from && c.position.Z <= to && c.GetComponent<JumpPad>() is null)
                c.gameObject.SetActive(false);
        }
    }

    public static TheoryData<int> AllLevels()
    {
        var d = new TheoryData<int>();
        for (int l = 1; l <= LevelDatabase.TotalLevels; l++) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_pad_in_front_of_a_deck_carries_the_cube_onto_it_ridden_alone_or_jumped_into(int level)
    {
        var g = GameFixture.Running(level);
        var sites = PadsBeforeDecks(g.Builder).ToList();
        foreach (var (pad, deckStart, deckTop, deck) in sites)
        {
            var start = new Vector3(0f, 0.5f, pad.Z - 10f);
            // Ridden, and jumped into: coming down into its column from a jump 7 before, or rising through it from one 2 before.
            foreach (float jumpAt in new[] { float.NaN, pad.Z - 7f, pad.Z - 2f })
            {
                var (alive, landZ, landY) = RideOver(level, start, deckStart, jumpAt);
                string how = float.IsNaN(jumpAt) ? "ridden" : $"jumped into {pad.Z - jumpAt:F0} before";
                Assert.True(alive, $"level {level}: the pad at z {pad.Z:F0} {how} dies at z {landZ:F1} before {deck}");
                Assert.True(landZ >= deckStart + 1f && MathF.Abs(landY - (deckTop + 0.5f)) < 0.01f,
                    $"level {level}: the pad at z {pad.Z:F0} {how} lands at z {landZ:F1} y {landY:F2}, not on {deck} (from z {deckStart:F1}, top {deckTop:F2})");
            }
        }
    }

    [Fact]
    public void Loading_a_level_restarts_the_music_so_its_first_beat_is_beat_0_at_the_start_of_the_attempt()
    {
        var g = new GameFixture();
        var beats = new List<int>();
        AudioManager.Instance!.OnBeat += (b, _) => beats.Add(b);
        g.RunFrames(200); // on the title, the music playing
        g.Manager.LoadLevel(31);
        Assert.Equal(0f, AudioManager.Instance.AttemptTime);
        beats.Clear();
        g.Step();
        Assert.Equal([0], beats);
    }

    /// <summary>Where every moving blade stands at each of the first frames of an attempt.</summary>
    private static List<float> BladePath(GameFixture g, int frames)
    {
        var blades = g.Builder.GetComponentsInChildren<SawbladeObstacle>().Where(b => b.moveHorizontally).ToArray();
        Assert.NotEmpty(blades);
        var xs = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            g.Step();
            foreach (var b in blades) xs.Add(b.transform.position.X);
        }
        return xs;
    }

    [Fact]
    public void Moving_blades_stand_in_the_same_places_on_every_attempt_whatever_came_before_or_paused_it()
    {
        var straight = GameFixture.Running(31);
        var expected = BladePath(straight, 120);

        // Time on the title, then another level of the tier, then this one.
        var g = new GameFixture();
        g.RunFrames(200);
        g.Manager.LoadLevel(32);
        g.RunFrames(137);
        g.Manager.LoadLevel(31);
        Assert.Equal(expected, BladePath(g, 120));

        // A retry after a pause mid-attempt.
        g.World.Time.TimeScale = 0f;
        AudioManager.Instance!.PauseMusic();
        var paused = g.Builder.GetComponentsInChildren<SawbladeObstacle>().Where(b => b.moveHorizontally).Select(b => b.transform.position.X).ToArray();
        g.RunFrames(90);
        Assert.Equal(paused, g.Builder.GetComponentsInChildren<SawbladeObstacle>().Where(b => b.moveHorizontally).Select(b => b.transform.position.X).ToArray());
        g.World.Time.TimeScale = 1f;
        AudioManager.Instance.ResumeMusic();
        g.Manager.RestartGame();
        Assert.Equal(expected, BladePath(g, 120));
    }
}
