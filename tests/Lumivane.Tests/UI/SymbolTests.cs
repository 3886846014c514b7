using System.Text;
using Lumivane.Desktop.Text;
using Lumivane.Engine;
using Lumivane.Engine.UI;
using Lumivane.Gameplay;

namespace Lumivane.Tests.UI;

public class SymbolTests
{
    /// <summary>Every text of the interface, shown or not, in whatever state it has now.</summary>
    private static IEnumerable<string> Texts(HudDriver d) =>
        d.Hud.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text);

    [Fact]
    public void Every_symbol_the_interface_writes_is_one_of_our_icons()
    {
        var d = new HudDriver(GameFixture.Running(50));
        var texts = new HashSet<string>(Texts(d));
        // Both states of each toggle, every tier of the level select with and without preview, victory and pause.
        for (int pass = 0; pass < 2; pass++)
        {
            GameSettings.IsSoundMuted = !GameSettings.IsSoundMuted;
            GameSettings.ShowFPS = !GameSettings.ShowFPS;
            d.Hud.Settings.ToggleUnlockAll();
            d.Hud.Settings.Open(false);
            texts.UnionWith(Texts(d));
            d.Hud.Settings.Close();
            d.Hud.ShowLevelSelect();
            for (int tier = 1; tier <= 5; tier++)
            {
                texts.UnionWith(Texts(d));
                d.Hud.LevelSelect.NextTier();
            }
            d.Hud.HideLevelSelect();
        }
        d.Game.Manager.HandleLevelCompleted();
        d.Hud.PauseMenu.Pause();
        texts.UnionWith(Texts(d));

        var missing = new SortedSet<string>();
        foreach (var text in texts)
            foreach (var r in text.EnumerateRunes())
                if (r.Value > 0x7F && !Rune.IsLetterOrDigit(r) && !Rune.IsWhiteSpace(r) && !ProceduralIcons.HasIcon(r.Value))
                    missing.Add($"U+{r.Value:X4} in \"{text}\"");
        Assert.Empty(missing);
        Assert.Contains(texts, t => t.Contains("🔇", StringComparison.Ordinal)); // the walk did reach the other toggle states
    }
}
