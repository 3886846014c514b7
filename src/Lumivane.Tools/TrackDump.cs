using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Levels;

namespace Lumivane.Tools;

/// <summary>
/// Builds a level headless the way a level load does and lists every object under the track root, depth first in
/// child order: path, world position, world Euler angles, local scale and the components on it (Transform left out,
/// since every object has one, and so are parts already on their way out at the end of the frame).
/// </summary>
internal static class TrackDump
{
    public const string Header = "Path\tX\tY\tZ\tRX\tRY\tRZ\tSX\tSY\tSZ\tComponents";

    public static readonly ToolCommand Command = new("track", "track N|--file FILE",
        "build level N (or a level file) headless and list every object under the track root as TSV",
        "  builds level N as a level load does and lists every object under the track root, depth first:\n" +
        "  path, world position, world Euler angles (degrees), local scale and its components\n" +
        "  --file FILE  the same for a level file, laid as the game lays a level of the player's own\n",
        (args, o, _) =>
        {
            switch (args)
            {
                case ["--file", var path]:
                    Write(o, PlayableLevel.Own(LevelCommand.Load(path).Layout));
                    return 0;
                case [var number]:
                    Write(o, LevelArgument.Parse(number));
                    return 0;
                default:
                    throw new ToolArgumentException("give one level number, or --file and a level file");
            }
        });

    public static void Write(TextWriter output, int level) => Write(output, PlayableLevel.Catalogue(level));

    /// <summary>The same table for any level, a level file's included.</summary>
    public static void Write(TextWriter output, PlayableLevel level)
    {
        var scene = level.Stage();

        output.WriteLine(Header);
        var root = scene.TrackBuilder.transform;
        var line = new StringBuilder();
        for (int i = 0; i < root.childCount; i++) WriteTree(output, line, root.GetChild(i), "");
    }

    private static void WriteTree(TextWriter output, StringBuilder line, Transform t, string parentPath)
    {
        string path = parentPath.Length == 0 ? t.gameObject.name : parentPath + "/" + t.gameObject.name;
        var p = t.position;
        var e = Mathx.ToEuler(t.rotation);
        var s = t.localScale;
        line.Clear();
        line.Append(path);
        foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, e.X, e.Y, e.Z, s.X, s.Y, s.Z])
            line.Append('\t').Append(Program.F(v));
        line.Append('\t');
        bool first = true;
        foreach (var c in t.gameObject.GetAllComponents())
        {
            // A part stripped during the build (a visual piece's collider) is gone by the end of the load's frame.
            if (c is Transform || c.IsDestroyPending) continue;
            if (!first) line.Append(',');
            line.Append(c.GetType().Name);
            first = false;
        }
        output.WriteLine(line.ToString());
        for (int i = 0; i < t.childCount; i++) WriteTree(output, line, t.GetChild(i), path);
    }
}
