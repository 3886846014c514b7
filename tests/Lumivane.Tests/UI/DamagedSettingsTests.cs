using System.Text;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Tests.Engine.Services;

namespace Lumivane.Tests.UI;

/// <summary>
/// The interface's own settings read from damaged files: the game still opens on its title, the settings screen
/// shows and toggles, the level select opens, and whatever the file held is either read back whole or kept aside.
/// </summary>
public class DamagedSettingsTests
{
    private static readonly byte[] s_valid = Encoding.UTF8.GetBytes("""
        {
          "Lumivane_UnlockedLevel": 23,
          "Lumivane_Level_4_Completed": 1,
          "Lumivane_ShowFPS": 1,
          "Lumivane_SoundMuted": 1,
          "Lumivane_UnlockAllLevelsMode": 0
        }
        """);

    [Fact]
    public void Truncated_flipped_and_wrongly_typed_settings_never_stop_the_interface_and_lose_nothing()
    {
        var rng = new Random(5150);
        using var dir = new TempFolder();
        for (int i = 0; i < 60; i++)
        {
            byte[] content = (i % 4) switch
            {
                0 => s_valid[..rng.Next(1, s_valid.Length)],
                1 => Flip(rng, rng.Next(1, 4)),
                2 => Encoding.UTF8.GetBytes("""{"Lumivane_ShowFPS":"yes","Lumivane_SoundMuted":2.5,"Lumivane_UnlockAllLevelsMode":[1],"Lumivane_UnlockedLevel":"9"}"""),
                _ => Encoding.UTF8.GetBytes("""{"Lumivane_UnlockedLevel":-40,"Lumivane_ShowFPS":7,"Lumivane_SoundMuted":1e9,"Lumivane_UnlockAllLevelsMode":1.0,"Lumivane_GraphicsQuality":9}"""),
            };
            string folder = Path.Combine(dir.Path, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, Preferences.FileName), content);
            var log = new Logger();
            var prefs = Preferences.Open(folder, log);
            var loaded = prefs.Keys.ToDictionary(k => k, k => prefs.GetInt(k));

            var d = HudDriver.OnTitle(prefs);
            Assert.True(d.Shown("TitleScreenPanel"), $"case {i}");
            d.Click("TitleScreenPanel/TitleSettingsButton");
            d.Click("SettingsPanel/FpsButton"); // saves
            // A quality number the game does not know reads as High.
            if (i % 4 == 3) Assert.Equal("↻  GRAPHICS: HIGH", d.Label("SettingsPanel/GraphicsButton"));
            d.Click("SettingsPanel/BackButton");
            d.Click("TitleScreenPanel/TitleLevelsButton");
            Assert.True(d.Shown("LevelSelectPanel"), $"case {i}");
            Assert.InRange(d.Game.Manager.UnlockedLevel, 1, LevelDatabase.TotalLevels);

            // Every value read is still there after the save, and a file that did not read whole is kept as it was.
            var reopened = Preferences.Open(folder);
            foreach (var (k, v) in loaded)
                if (k != GameSettings.ShowFpsKey) Assert.Equal(v, reopened.GetInt(k));
            if (log.Lines.Count > 0)
                Assert.Contains(Directory.GetFiles(folder, Preferences.FileName + ".corrupt-*"), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(content));
        }
    }

    private static byte[] Flip(Random rng, int flips)
    {
        var b = (byte[])s_valid.Clone();
        for (int f = 0; f < flips; f++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
        return b;
    }
}
