using Lumivane.Tools;

namespace Lumivane.Tests.Track;

public class TrackDumpTests
{
    /// <summary>
    /// Insists on exit code 0 and an empty stderr before splitting, so a failed command is reported
    /// as such and not as a missing line.
    /// </summary>
    private static string[] Dump(string level)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, Program.Run(["track", level], o, e));
        Assert.Equal("", e.ToString());
        return o.ToString().TrimEnd('\n').Split('\n');
    }

    [Fact]
    public void Level_one_lists_the_road_pieces_in_child_order_in_invariant_shortest_form()
    {
        var lines = Dump("1");
        Assert.Equal("Path\tX\tY\tZ\tRX\tRY\tRZ\tSX\tSY\tSZ\tComponents", lines[0]);
        Assert.Equal("Main_Road\t0\t-0.5\t300\t0\t0\t0\t5\t1\t600\tMeshFilter,MeshRenderer,BoxCollider", lines[1]);
        Assert.Equal("Road_Curb_Left\t-2.5\t0.05\t300\t0\t0\t0\t0.18\t0.15\t600\tMeshFilter,MeshRenderer,BoxCollider", lines[2]);
        Assert.StartsWith("Road_Stripe_Z6\t0\t0.02\t6\t", lines[4]);
        Assert.StartsWith("Road_Stripe_Z582\t", lines[52]);
        Assert.All(lines, l => Assert.Equal(11, l.Split('\t').Length));

        // Then the level's pieces, children right after their parent with the parent's name in the path.
        Assert.Matches(@"^Spike_Z24\t0\t0.5\t24\t45(\.0+\d*)?\t0\t0\t1.2\t1.2\t1.2\tMeshFilter,MeshRenderer,BoxCollider,Obstacle$", lines[53]);
        // FindIndex gives -1 when nothing matches, so the comparison below also catches a missing
        // gate; the scenery check works the same way.
        int gate = Array.FindIndex(lines, l => l.StartsWith("FinishGate_Z540\t", StringComparison.Ordinal));
        Assert.True(gate > 53);
        // The scenery comes last, laid around the finished track, and none of it can be touched.
        int scenery = Array.FindIndex(lines, l => l.StartsWith("Environment_3D_Root\t", StringComparison.Ordinal));
        Assert.True(scenery > gate);
        // The range leaves out the scenery line itself, so everything between gate and scenery
        // must be a child of the gate.
        Assert.All(lines[(gate + 1)..scenery], l => Assert.StartsWith("FinishGate_Z540/", l));
        Assert.Equal("FinishGate_Z540/Finish_Line\t0\t2.2\t540\t0\t0\t0\t7.2\t5\t1.2\tMeshFilter,MeshRenderer,BoxCollider,FinishTrigger", lines[scenery - 1]);
        Assert.All(lines[scenery..], l => Assert.StartsWith("Environment_3D_Root", l));
        Assert.All(lines[scenery..], l => Assert.DoesNotContain("Collider", l.Split('\t')[^1]));
        // Purely visual parts carry no collider.
        Assert.EndsWith("\tMeshFilter,MeshRenderer", Array.Find(lines, l => l.StartsWith("FinishGate_Z540/FinishPillar_L\t", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("99")]
    public void Out_of_range_levels_are_refused_instead_of_quietly_building_another_level(string asked)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(2, Program.Run(["track", asked], o, e));
        // A refused level must leave stdout empty, with no header or partial dump.
        Assert.Equal("", o.ToString());
        // The problem, then the usage line.
        Assert.Equal(["track: ", "usage: "], e.ToString().TrimEnd('\n').Split('\n').Select(l => l[..7]));
    }
}
