/*
 * Tests that a level can be proven winnable or not, both through `LevelProof.Verify` and through
 * the exit codes of the `level verify` command. A dense bed of spikes serves as the unfair level,
 * and catalogue levels with their recorded runs as the fair ones.
 */
using Lumivane.Core;
using Lumivane.Gameplay;
using Lumivane.Levels;
using Lumivane.Tools;

namespace Lumivane.Tests.Levels;

public class ProofTests
{
    private const string SpikeBed = "lumivane-level 1\nlevel name=\"Spike bed\" tier=1 length=300\n";

    /// <summary>
    /// Adds a spike every 1.5 units with both ends included: 100 to 130 gives 21 spikes. The
    /// invariant culture keeps 101.5 from being written with a decimal comma.
    /// </summary>
    private static string WithBed(float from, float to)
    {
        var text = SpikeBed;
        for (float z = from; z <= to; z += 1.5f) text += $"spike z={z.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n";
        return text;
    }

    [Fact]
    public void A_thirty_unit_bed_of_spikes_is_unfair_and_the_proof_names_where()
    {
        var proof = LevelProof.Verify(LevelFile.Parse(WithBed(100f, 130f)));
        Assert.False(proof.Fair);
        // The failure may be reported slightly outside the bed, up to 5 units before its first
        // spike or 1 past its last.
        Assert.InRange(proof.FailZ, 95f, 131f);
        Assert.StartsWith("Spike_Z", proof.FailPiece);
        Assert.Contains("no winning run", proof.Verdict);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(17)]
    [InlineData(36)]
    public void A_catalogue_level_from_its_file_is_proven_fair_by_the_run_it_carries(int number)
    {
        var level = new LevelDocument(SimpleTrackBuilder.CatalogueLayout(number), RecordedRuns.For(number));
        var steps = new List<ProofStep>();
        // The lock keeps the list intact should progress be reported from several threads.
        var proof = LevelProof.Verify(level, s => { lock (steps) steps.Add(s); });
        Assert.True(proof.Fair, proof.Verdict);
        // The carried run must be enough by itself, without a search for another.
        Assert.False(proof.Searched);
        Assert.Contains(steps, s => s.Stage == ProofStage.Measuring && s.Done == s.Total);
    }

    [Fact]
    public void A_cancelled_proof_stops()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the result doesn't depend on timing. `ThrowsAny` also
        // accepts derived types such as `TaskCanceledException`.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => LevelProof.Verify(SeedLevels.Make(3, 1), null, cancel.Token));
    }

    [Fact]
    public void Verify_exits_0_for_a_fair_file_1_for_an_unfair_one_naming_z_and_2_for_a_bad_one()
    {
        var dir = Directory.CreateTempSubdirectory("lumivane-verify-");
        try
        {
            string fair = Path.Combine(dir.FullName, "fair.level"), bed = Path.Combine(dir.FullName, "bed.level"), bad = Path.Combine(dir.FullName, "bad.level");
            Assert.Equal(0, Program.Run(["level", "export", "3", "--out", fair], TextWriter.Null, TextWriter.Null));
            File.WriteAllText(bed, WithBed(100f, 130f));
            File.WriteAllText(bad, SpikeBed + "spike z=ten\n");
            Assert.Equal(0, Program.Run(["level", "verify", fair], TextWriter.Null, TextWriter.Null));
            var o = new StringWriter();
            Assert.Equal(1, Program.Run(["level", "verify", bed], o, TextWriter.Null));
            // The pattern accepts z from 100.0 to 139.9, followed by a tab and the spike's name.
            Assert.Matches(@"where\tz 1[0-3]\d\.\d\tSpike_Z", o.ToString());
            var e = new StringWriter();
            Assert.Equal(2, Program.Run(["level", "verify", bad], TextWriter.Null, e));
            Assert.Contains("line 3: z: 'ten' is not a number", e.ToString());
            // Text that fails to decode exits with 2 and must leave no output file behind.
            Assert.Equal(2, Program.Run(["level", "decode", "AAAA", "--out", Path.Combine(dir.FullName, "x.level")], TextWriter.Null, TextWriter.Null));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "x.level")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
