using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumivane.Engine;

namespace Lumivane.Levels;

/// <summary>
/// Remembers in the preferences which kept level files were proven, so the folder's levels are not proven again at
/// every start. The memo is a fingerprint of the file as written (the level and the run it carries) and of the
/// proof's rules: anything changed in either, and the level is proven afresh. Only a level that carries its run is
/// remembered, since that run is what WATCH plays.
/// </summary>
public static class ProofMemo
{
    public const string KeyPrefix = "Lumivane_LevelProven_";

    // What a proof holds a level to; a change here proves every level again.
    private static readonly string s_rules = string.Create(CultureInfo.InvariantCulture,
        $"windows {Fairness.MinWindow}, jitter {Fairness.Jitter} x {Fairness.JitterRuns}, wins {Fairness.MinCompletion}, reach {Fairness.Reach}\n");

    public static string Key(string hash) => KeyPrefix + hash;

    /// <summary>A positive number standing for the file as written and the proof's rules.</summary>
    public static int Fingerprint(LevelDocument level)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(s_rules + LevelFile.Write(level)));
        int v = BitConverter.ToInt32(digest, 0) & int.MaxValue;
        return v == 0 ? 1 : v;
    }

    public static bool Holds(Preferences prefs, LevelDocument level) =>
        level.Run is not null && prefs.GetInt(Key(level.Hash), 0) == Fingerprint(level);

    public static void Remember(Preferences prefs, LevelDocument level)
    {
        if (level.Run is null) return;
        prefs.SetInt(Key(level.Hash), Fingerprint(level));
        prefs.Save();
    }

    public static void Forget(Preferences prefs, string hash)
    {
        if (!prefs.HasKey(Key(hash))) return;
        prefs.DeleteKey(Key(hash));
        prefs.Save();
    }
}
