using System.Globalization;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Levels;

namespace Lumivane.Gameplay;

/// <summary>
/// The levels the pictures of YOUR LEVELS show (the desktop's --screen yourlevels and yourseed), each proven for real
/// before the picture is taken: a short flat level with a best and attempts, level 1 as a file with its recorded run,
/// and a bed of spikes no one can cross, which shows where it fails. Nothing is kept on disk.
/// </summary>
internal static class YourLevelsPicture
{
    public const string TypedSeed = "sunset drive";
    private static readonly TimeSpan s_proofWait = TimeSpan.FromSeconds(120);

    public static LevelDocument Flat() => new(new TrackLayout("Open Road", "picture", 1, 240f, LevelFile.DefaultColour(1), 7, []));

    public static LevelDocument SpikeBed()
    {
        var text = new StringBuilder("lumivane-level 1\nlevel name=\"Spike Bed\" author=\"picture\" tier=3 length=300\n");
        for (float z = 100f; z <= 130f; z += 1.5f) text.Append("spike z=").Append(z.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return LevelFile.Parse(text.ToString());
    }

    public static LevelDocument CatalogueOne() => new(SimpleTrackBuilder.CatalogueLayout(1) with { Name = "Flame Genesis Remix" }, RecordedRuns.For(1));

    /// <summary>A best and attempts for the flat level, so its row shows its line of the loop.</summary>
    public static void AddRecords(Preferences prefs)
    {
        var keys = LevelRecords.ForHash(Flat().Hash);
        prefs.SetInt(keys.Best, 4200);
        prefs.SetInt(keys.Attempts, 7);
    }

    /// <summary>Opens YOUR LEVELS over the level select on a shelf of its own, with the three levels proven.</summary>
    public static void Open(GameHUD hud)
    {
        var shelf = new LevelShelf(null, offerDaily: false);
        hud.YourLevels.UseShelf(shelf);
        var entries = new[] { SpikeBed(), CatalogueOne(), Flat() }.Select(l => shelf.AddFromText(ShareCode.Encode(l), 1)).ToArray();
        foreach (var e in entries)
            if (e is not null) shelf.WaitFor(e, s_proofWait);
        hud.YourLevels.Show();
    }

    /// <summary>Frame by frame, the seed typed into the field one character at a time.</summary>
    public static void Type(GameHUD hud, World world, int frame)
    {
        if (frame == 0) hud.YourLevels.BeginTyping();
        else if (frame - 1 < TypedSeed.Length) world.Input.AddTypedChar(TypedSeed[frame - 1]);
    }
}
