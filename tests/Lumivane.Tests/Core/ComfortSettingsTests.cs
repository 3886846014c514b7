/*
 * Checks the comfort choices, which are reduced flashing, reduced motion and the colour palette:
 * their defaults, how stored numbers are read, and how long a choice lasts. Started builds a world
 * on the given preferences, runs the game's start-up and takes one step. GameSettings is static
 * and answers for the world started last, so a test must call Started before it reads or changes a
 * setting. Starting a second time stands for a new launch.
 */
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.Core;

public class ComfortSettingsTests
{
    /// <summary>
    /// RethrowExceptions lets an error inside the world reach the test instead of being passed
    /// over.
    /// </summary>
    private static World Started(Preferences prefs)
    {
        var world = new World(prefs) { RethrowExceptions = true };
        GameBootstrap.Start(world);
        world.Step(1f / 60f);
        return world;
    }

    [Fact]
    public void A_first_start_softens_flashing_asks_once_and_keeps_motion_and_colours_as_they_are()
    {
        Started(Preferences.InMemory());
        Assert.Equal((true, false, ColourPalette.Standard, false),
            (GameSettings.ReduceFlashing, GameSettings.ReduceMotion, GameSettings.ColourPalette, GameSettings.ComfortAsked));
    }

    [Fact]
    public void Every_choice_survives_a_restart_through_the_preferences_file()
    {
        using var dir = new TempFolder();
        Started(Preferences.Open(dir.Path));
        GameSettings.ReduceFlashing = false;
        GameSettings.ReduceMotion = true;
        GameSettings.ColourPalette = ColourPalette.Tritan;
        GameSettings.ComfortAsked = true;

        // A second Preferences object on the same folder has only the file to read from. Nothing
        // here asks for a save, so setting a value must be enough to get it there.
        Started(Preferences.Open(dir.Path));
        Assert.Equal((false, true, ColourPalette.Tritan, true),
            (GameSettings.ReduceFlashing, GameSettings.ReduceMotion, GameSettings.ColourPalette, GameSettings.ComfortAsked));
    }

    /// <summary>
    /// The two switches treat odd numbers in opposite ways: for flashing, 7 and -1 both read as
    /// reduced and 0 turns it off, while for motion 9 reads as off and 1 as on.
    /// </summary>
    [Theory]
    // A hand-edited or newer file: what the game does not know reads as the default, and flashing stays softened
    // unless it was plainly turned off.
    [InlineData(7, 9, 2, true, false, ColourPalette.Standard)]
    [InlineData(-1, 1, 3, true, true, ColourPalette.Tritan)]
    [InlineData(0, 0, 1, false, false, ColourPalette.Protan)]
    public void Stored_numbers_read_strictly(int flashing, int motion, int palette, bool reduceFlashing, bool reduceMotion, ColourPalette expected)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt(GameSettings.ReduceFlashingKey, flashing);
        prefs.SetInt(GameSettings.ReduceMotionKey, motion);
        // A 2 in the palette column is stored as 99, a number no palette has, and must read as
        // Standard; 1 and 3 are stored as they stand.
        prefs.SetInt(GameSettings.ColourPaletteKey, palette == 2 ? 99 : palette);
        Started(prefs);
        Assert.Equal((reduceFlashing, reduceMotion, expected), (GameSettings.ReduceFlashing, GameSettings.ReduceMotion, GameSettings.ColourPalette));
    }

    [Fact]
    public void A_runs_own_flashing_choice_wins_for_that_world_only_and_is_never_saved()
    {
        var prefs = Preferences.InMemory();
        var world = Started(prefs);
        GameSettings.SetReduceFlashingForThisRun(world, false);
        Assert.False(GameSettings.ReduceFlashing);
        // int.MinValue is returned only if the key is missing, so this shows that nothing was
        // stored, not even a 0.
        Assert.Equal(int.MinValue, prefs.GetInt(GameSettings.ReduceFlashingKey, int.MinValue));

        // The override belongs to the first world, so a second world on fresh preferences is back
        // at the softened default.
        Started(Preferences.InMemory());
        Assert.True(GameSettings.ReduceFlashing);
    }

    [Fact]
    public void The_palette_choice_goes_round_all_four()
    {
        var p = ColourPalette.Standard;
        var seen = new List<ColourPalette>();
        // The assignment inside the call feeds each result into the next, so the fourth step must
        // lead back to Standard.
        for (int i = 0; i < 4; i++) seen.Add(p = GameSettings.NextColourPalette(p));
        Assert.Equal([ColourPalette.Protan, ColourPalette.Deutan, ColourPalette.Tritan, ColourPalette.Standard], seen);
    }
}
