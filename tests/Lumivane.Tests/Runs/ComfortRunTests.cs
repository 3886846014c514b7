using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tests.Runs;

/// <summary>
/// The comfort switches change the picture and never the play: every recorded run wins on its first attempt with
/// reduced flashing, reduced motion and a colour-vision palette on (the palette taken in turn by level), and one
/// level of each tier plays the very same run, frame for frame, as with every switch off.
/// </summary>
internal static class ComfortRun
{
    public static Preferences AllOn(int level)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameSettings.ReduceFlashingKey, 1);
        prefs.SetInt(GameSettings.ReduceMotionKey, 1);
        prefs.SetInt(GameSettings.ColourPaletteKey, (int)ColourPalette.Protan + level % 3);
        return prefs;
    }

    public static Preferences AllOff()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameSettings.ReduceFlashingKey, 0);
        return prefs;
    }

    /// <summary>Plays the recorded run at 60 Hz; returns the player's place on every frame.</summary>
    public static List<System.Numerics.Vector3> Play(int level, Preferences prefs)
    {
        var schedule = RecordedRun.Load(level);
        var g = new GameFixture(prefs);
        g.Manager.LoadLevel(level);
        var p = g.Player;
        var path = new List<System.Numerics.Vector3>();
        int limit = RecordedRun.FrameLimit(level);
        for (int frame = 0; frame < limit; frame++)
        {
            RecordedRun.ApplyAt(schedule, g.World.Input, frame / 60.0, 1f / 60f);
            g.Step();
            path.Add(p.transform.position);
            if (g.Manager.IsCompleted || !p.IsAlive) break;
        }
        var at = p.transform.position;
        Assert.True(p.IsAlive, $"level {level} with the comfort switches on: died at z {at.Z:F1}");
        Assert.True(g.Manager.IsCompleted, $"level {level} with the comfort switches on: not completed, z {at.Z:F1}");
        Assert.Equal(1, g.Manager.CurrentAttempt);
        return path;
    }

    public static void Wins(int level)
    {
        var on = Play(level, AllOn(level));
        // The first level of each tier: the same run as with every switch off, frame for frame.
        if (level % LevelDatabase.LevelsPerTier == 1) Assert.Equal(Play(level, AllOff()), on);
    }
}

public class ComfortRunsTier1
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void The_recorded_run_wins_with_every_comfort_switch_on(int level) => ComfortRun.Wins(level);
}

public class ComfortRunsTier2
{
    [Theory]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)] [InlineData(20)]
    public void The_recorded_run_wins_with_every_comfort_switch_on(int level) => ComfortRun.Wins(level);
}

public class ComfortRunsTier3
{
    [Theory]
    [InlineData(21)] [InlineData(22)] [InlineData(23)] [InlineData(24)] [InlineData(25)]
    [InlineData(26)] [InlineData(27)] [InlineData(28)] [InlineData(29)] [InlineData(30)]
    public void The_recorded_run_wins_with_every_comfort_switch_on(int level) => ComfortRun.Wins(level);
}

public class ComfortRunsTier4
{
    [Theory]
    [InlineData(31)] [InlineData(32)] [InlineData(33)] [InlineData(34)] [InlineData(35)]
    [InlineData(36)] [InlineData(37)] [InlineData(38)] [InlineData(39)] [InlineData(40)]
    public void The_recorded_run_wins_with_every_comfort_switch_on(int level) => ComfortRun.Wins(level);
}

public class ComfortRunsTier5
{
    [Theory]
    [InlineData(41)] [InlineData(42)] [InlineData(43)] [InlineData(44)] [InlineData(45)]
    [InlineData(46)] [InlineData(47)] [InlineData(48)] [InlineData(49)] [InlineData(50)]
    public void The_recorded_run_wins_with_every_comfort_switch_on(int level) => ComfortRun.Wins(level);
}
