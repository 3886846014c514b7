namespace Lumivane.Tools;

/// <summary>Lists a built level's objects. (Placeholder until the road is built.)</summary>
internal static class TrackDump
{
    public static void Write(TextWriter output, int level)
    {
        output.WriteLine("Path\tX\tY\tZ\tRX\tRY\tRZ\tSX\tSY\tSZ\tComponents");
    }
}
