/*
 * Builds generated levels through a game fixture and reads the result back from the children of
 * the track builder, whose names carry the kind of piece and its Z. One test pins level 3 piece by
 * piece, others check every generated level against the limits of its tier, lay level 3's pieces
 * on other road lengths, and compare repeated builds. The last test recovers the random pattern
 * numbers from the laid pieces and replays the seeded generator beside them. Child order matters
 * throughout, because names and positions are compared in the order the pieces were laid.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;
using Lumivane.Gameplay.Obstacles;
using Lumivane.Tools;

namespace Lumivane.Tests.Track;

/// <summary>The generated levels 3 to 50: the worked level-3 layout, the walk's limits, the draws and repeatability.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Road length by tier: tier 1 is 540, tier 5 is 1800. Entry 0 is only there so that the tier
    /// can be used as the index.
    /// </summary>
    private static readonly float[] s_lengths = [0f, 540f, 720f, 1080f, 1440f, 1800f];

    /// <summary>
    /// Main_Road must match in full: a prefix test would also drop Main_Road_Blocked_Z314, which is
    /// a chicane piece. The Road_ prefix covers curbs and stripes such as Road_Curb_Left and
    /// Road_Stripe_Z6.
    /// </summary>
    private static bool IsRoad(string name) => name == "Main_Road" || name.StartsWith("Road_", StringComparison.Ordinal);

    // The track's own pieces: not the road, and not the scenery built after them.
    private static Transform[] Pieces(SimpleTrackBuilder b) =>
        Enumerable.Range(0, b.transform.childCount).Select(b.transform.GetChild)
            .Where(t => !IsRoad(t.gameObject.name) && t.gameObject.name != "Environment_3D_Root").ToArray();

    /// <summary>
    /// Each call makes its own fixture, so a test that builds twice gets two separate games.
    /// </summary>
    private static SimpleTrackBuilder Built(int level)
    {
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        return g.Builder;
    }

    private static string TextOf(Transform sign) => sign.Find("Text")!.GetComponent<TextMesh>()!.text;

    /// <summary>
    /// Changing a draw, a spacing or the order in which pieces are laid breaks this test, since the
    /// names are compared as an ordered list and not as a set. JumpOrb_Z137 before Spike_Z137 is
    /// therefore part of the expectation, although both stand at the same Z.
    /// </summary>
    [Fact]
    public void Level_three_is_laid_out_exactly_as_its_seed_gives_it()
    {
        var b = Built(3);
        string[] corridor =
        [
            "Portal_Ship", "Flight_Rail_Left", "Flight_Rail_Right", "Flight_Ceiling_Beam", "Flight_Ceiling_Boundary",
            "Tunnel_Arch_Z166", "Tunnel_Arch_Z180", "Tunnel_Arch_Z194", "Tunnel_Arch_Z208", "Tunnel_Arch_Z222",
            "Tunnel_Arch_Z236", "Tunnel_Arch_Z250", "Tunnel_Arch_Z264", "Spike_Z191", "CeilingSpike_Z217", "Flight_Gate",
            "Portal_Cube",
        ];
        string[] chicane =
        [
            "Main_Road_Blocked_Z314", "Turn1_Right_Z314", "Corner1_Plat", "Branch1_Road", "Branch1_Curb_Top",
            "Branch1_Curb_Bot", "JumpPad_Z314", "Turn2_Left_Z314", "Corner2_Plat", "Barrier_Corner2", "Leg_Road",
            "Leg_Curb_L", "Leg_Curb_R", "Spike_Z330", "JumpOrb_Z330", "Turn3_Left_Z346", "Corner3_Plat", "Barrier_Corner3",
            "Branch2_Road", "Branch2_Curb_Top", "Branch2_Curb_Bot", "JumpPad_Z346", "Turn4_Right_Z346", "Corner4_Plat",
            "Barrier_Corner4",
        ];
        string[] expected =
        [
            "Spike_Z24", "Spike_Z45", "Spike_Z73", "CyberSign_Z101", "JumpOrb_Z137", "Spike_Z137",
            .. corridor,
            "CyberSign_Z290",
            .. chicane,
            "FireJet_Z362", "JumpPad_Z394", "CyberSign_Z424", "JumpOrb_Z460", "Spike_Z460", "JumpPad_Z510", "FinishGate_Z540",
        ];
        var pieces = Pieces(b);
        Assert.Equal(expected, pieces.Select(p => p.gameObject.name));

        // Takes the first piece of that name and throws if there is none, so a lookup by name
        // suits only names that occur once in the level.
        Transform P(string name) => pieces.First(p => p.gameObject.name == name);
        Assert.Equal(new Vector3(0f, 0.5f, 45f), P("Spike_Z45").position);
        Assert.Equal(new Vector3(0f, 2.8f, 137f), P("JumpOrb_Z137").position);
        Assert.Equal(6.5f, P("JumpOrb_Z137").GetComponent<JumpOrb>()!.launchHeight);
        Assert.Equal(new Vector3(0f, 2.5f, 160f), P("Portal_Ship").position);
        Assert.Equal(new Vector3(0f, 2.2f, 270f), P("Portal_Cube").position);
        Assert.Equal(new Vector3(0f, 0.1f, 362f), P("FireJet_Z362").position);
        Assert.False(P("FireJet_Z362").GetComponent<FireObstacle>()!.isPulsing);
        Assert.Equal(5f, P("JumpPad_Z394").GetComponent<JumpPad>()!.launchHeight);
        Assert.Equal(new Vector3(0f, 0.05f, 510f), P("JumpPad_Z510").position);
        Assert.Equal(5.5f, P("JumpPad_Z510").GetComponent<JumpPad>()!.launchHeight);

        // Signs in list order; the neon alternates between the electric and the ship-portal materials.
        var signs = new[] { ("CyberSign_Z101", "CYBER-KORRO ZONE 7", "Mat_Electric_Runtime"),
                            ("CyberSign_Z290", "NEON DISTRICT FUEL", "Mat_PortalShip_Runtime"),
                            ("CyberSign_Z424", "DATASTREAM ACCESS", "Mat_Electric_Runtime") };
        foreach (var (name, text, neon) in signs)
        {
            Assert.Equal(text, TextOf(P(name)));
            Assert.Equal(neon, P(name).Find("Pillar_L")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        }
        // The first chicane turns right, with the electric neon.
        Assert.Equal(TurnDirection.Right, P("Turn1_Right_Z314").GetComponent<TrackTurn>()!.Direction);
    }

    [Fact]
    public void A_tier_two_level_uses_the_anime_signs_with_wind_seal_and_torii_neon()
    {
        var b = Built(11);
        var signs = Pieces(b).Where(p => p.gameObject.name.StartsWith("CyberSign_Z", StringComparison.Ordinal)).ToArray();
        // Checked before indexing, so a level with too few signs fails here and not with an index
        // error below.
        Assert.True(signs.Length >= 2);
        Assert.Equal("SAKURA PASS 桜", TextOf(signs[0]));
        Assert.Equal("SHINJUKU EXP 80", TextOf(signs[1]));
        Assert.Equal("Mat_AnimeWindSeal_Runtime", signs[0].Find("Pillar_L")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
        Assert.Equal("Mat_ToriiPortal_Runtime", signs[1].Find("Pillar_L")!.GetComponent<MeshRenderer>()!.sharedMaterial!.name);
    }

    /// <summary>
    /// Starts at 3 because levels 1 and 2 have piece lists of their own, and runs up to and
    /// including TotalLevels, so a level added at the end is tested without touching this file.
    /// </summary>
    public static TheoryData<int> GeneratedLevels()
    {
        var d = new TheoryData<int>();
        for (int n = 3; n <= LevelDatabase.TotalLevels; n++) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(GeneratedLevels))]
    public void Every_generated_level_keeps_its_walk_inside_the_limits_of_its_tier(int level)
    {
        var info = LevelDatabase.GetLevel(level);
        var b = Built(level);
        var names = Pieces(b).Select(p => p.gameObject.name).ToArray();
        float length = s_lengths[info.Tier];
        // The walk stops 65 before the finish, and chicanes and corridors must end another 30
        // earlier. In tier 1 that is 540 - 65 = 475 for the end and 445 for the limit.
        float end = length - 65f, limit = end - 30f;
        // This and the next two arrays are indexed by tier like s_lengths: the most chicanes, the
        // most corridors, and the length of one corridor.
        int[] chicanes = [0, 1, 2, 3, 4, 4];
        int[] corridors = [0, 1, 1, 2, 2, 2];
        float[] corridorLength = [0f, 110f, 140f, 160f, 160f, 160f];

        Assert.Equal("Spike_Z24", names[0]);
        // The last piece is the finish gate, so the closing pad is second from the end, 30 before
        // the finish: JumpPad_Z510 on a road of 540.
        Assert.Equal(FormattableString.Invariant($"JumpPad_Z{length - 30f}"), names[^2]);

        // Chicanes: at most the tier's count, each starting no earlier than its slot and ending 30 before the end.
        var starts = names.Where(n => n.StartsWith("Main_Road_Blocked_Z", StringComparison.Ordinal))
            .Select(n => float.Parse(n["Main_Road_Blocked_Z".Length..], CultureInfo.InvariantCulture)).ToArray();
        // The lower bound of 1 matters too: a generated level without any chicane fails.
        Assert.InRange(starts.Length, 1, chicanes[info.Tier]);
        for (int k = 0; k < starts.Length; k++)
        {
            // Slots divide the road by the tier's maximum plus one, not by the number actually
            // laid. In tier 1 the first slot is 0.65 * 540 / 2 = 175.5, which level 3's chicane at
            // 314 has passed.
            Assert.True(starts[k] >= (k + 0.65f) * length / (chicanes[info.Tier] + 1), $"chicane {k} at {starts[k]}");
            // A chicane takes 48 of the walk: level 3's runs from 314 to 362, well below the limit
            // of 445, and the next piece stands at 362.
            Assert.True(starts[k] + 48f < limit, $"chicane at {starts[k]} ends within 30 of the walk's end {end}");
        }
        // Corridors: ship portals beyond their quarter marks, cube portals before the limit.
        var ships = Pieces(b).Where(p => p.gameObject.name == "Portal_Ship").Select(p => p.position.Z).ToArray();
        var cubes = Pieces(b).Where(p => p.gameObject.name == "Portal_Cube").Select(p => p.position.Z).ToArray();
        Assert.InRange(ships.Length, 1, corridors[info.Tier]);
        for (int j = 0; j < ships.Length; j++)
        {
            Assert.True(ships[j] > length * 0.25f * (j + 1));
            // Ship and cube portals are paired by index, which relies on each corridor laying its
            // own two portals before the next corridor starts. In level 3 the ship portal at 160
            // plus 110 gives the cube portal at 270.
            Assert.Equal(ships[j] + corridorLength[info.Tier], cubes[j]);
            Assert.True(cubes[j] < limit);
        }
        // Nothing of the walk starts within 65 of the finish: the last piece before the closing pad is clear of it.
        Assert.All(Pieces(b).Where(p => p.gameObject.name != "FinishGate_Z" + length.ToString(CultureInfo.InvariantCulture)
                                         && p.gameObject.name != names[^2]),
            p => Assert.True(p.position.Z < end + 45f, $"{p.gameObject.name} at {p.position.Z}"));
        // Hazards of the tier and no others.
        Assert.DoesNotContain(names, n => info.Tier != 3 && n.StartsWith("LaserGate_Z", StringComparison.Ordinal));
        // The tier test sits inside the predicate, so on tier 4 itself nothing matches and the
        // check says nothing about whether blades were laid.
        Assert.DoesNotContain(names, n => info.Tier != 4 && n.StartsWith("Sawblade_Z", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => info.Tier != 5 && n.StartsWith("VoidMine_Z", StringComparison.Ordinal));
        // Zappers differ from the three hazards above: they are ruled out in tier 1 only, not tied
        // to a single tier.
        Assert.DoesNotContain(names, n => info.Tier == 1 && n.StartsWith("ElectricZapper_Z", StringComparison.Ordinal));
    }

    /// <summary>
    /// Level 3's seed on roads of other lengths. Its walk reaches cursor 125 after a sign at 101, past the chicane
    /// slot in each case: a chicane is laid there only when it ends more than 30 before the walk's end (125 + 48 must
    /// stay under Length − 95). At 200 the slot is reached at 73, too late as well. At 110 or less there is no walk.
    /// </summary>
    [Theory]
    [InlineData(110f, "Spike_Z24 JumpPad_Z80")]
    [InlineData(111f, "Spike_Z24 Spike_Z45 JumpPad_Z81")]
    [InlineData(200f, "Spike_Z24 Spike_Z45 Spike_Z73 CyberSign_Z101 JumpOrb_Z137 Spike_Z137 JumpPad_Z170")]
    [InlineData(268f, "Spike_Z24 Spike_Z45 Spike_Z73 CyberSign_Z101 JumpOrb_Z137 Spike_Z137 FireJet_Z160 JumpPad_Z192 JumpPad_Z238")]
    [InlineData(269f, "Spike_Z24 Spike_Z45 Spike_Z73 CyberSign_Z101 Main_Road_Blocked_Z125 JumpPad_Z125 Spike_Z141 JumpOrb_Z141 JumpPad_Z157 JumpOrb_Z185 Spike_Z185 JumpPad_Z239")]
    public void A_chicane_is_laid_only_where_it_ends_30_before_the_walks_end(float length, string expected)
    {
        var g = GameFixture.RunningOnBareRoad();
        var info = LevelDatabase.GetLevel(3);
        info.Length = length;
        var root = g.Builder.transform;
        // The bare road already has children. Remembering their number lets the test look only at
        // what LayPieces adds after them.
        int before = root.childCount;
        // Lays the generated list directly, without loading a level, so no finish gate appears in
        // the expected names and the closing pad is the last one.
        g.Builder.LayPieces(SimpleTrackBuilder.GeneratedPieces(info.Tier, info.Length, SimpleTrackBuilder.GeneratorSeed(info)), default);
        // The chicane's own corners, roads and curbs are left out; its blocked main road and its pieces on the road stay.
        string[] chicaneParts = ["Turn", "Corner", "Branch", "Leg_", "Barrier_"];
        var laid = Enumerable.Range(before, root.childCount - before).Select(i => root.GetChild(i).gameObject.name)
            .Where(n => !chicaneParts.Any(p => n.StartsWith(p, StringComparison.Ordinal)));
        // The two longest rows sit on either side of the strict comparison. At 268 the chicane
        // would end at 173 against 268 - 95 = 173, so a fire jet follows at 160; at 269 the bound
        // is 174 and the chicane is laid at 125.
        Assert.Equal(expected, string.Join(' ', laid));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(14)]
    [InlineData(27)]
    [InlineData(36)]
    [InlineData(50)]
    public void Building_a_level_again_gives_the_same_pieces_in_the_same_places(int level)
    {
        // Runs the whole track command afresh on each call, so the two dumps compared below come
        // from separate builds.
        string Dump()
        {
            var o = new StringWriter();
            Assert.Equal(0, Program.Run(["track", level.ToString(CultureInfo.InvariantCulture)], o, new StringWriter()));
            return o.ToString();
        }
        string first = Dump();
        Assert.Equal(first, Dump());

        // And within one running game: a rebuild over the old track lays exactly the same pieces.
        var g = new GameFixture();
        g.Manager.LoadLevel(level);
        string once = Describe(g.Builder);
        // Lets a frame pass between the two loads, so the second build happens in a game that has
        // already run on.
        g.Step();
        g.Manager.LoadLevel(level);
        Assert.Equal(once, Describe(g.Builder));
    }

    /// <summary>
    /// Lists the tree depth first, a parent before its children, with world position and local
    /// scale. Rotations and components are not included, so a change in those alone would go
    /// unnoticed here.
    /// </summary>
    private static string Describe(SimpleTrackBuilder b)
    {
        var sb = new StringBuilder();
        void Walk(Transform t, string path)
        {
            var p = t.position;
            var s = t.localScale;
            // The R format round-trips a float, so even a difference in the last bit shows up as
            // different text.
            sb.Append(CultureInfo.InvariantCulture, $"{path}/{t.gameObject.name} {p.X:R} {p.Y:R} {p.Z:R} {s.X:R} {s.Y:R} {s.Z:R}\n");
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path + "/" + t.gameObject.name);
        }
        for (int i = 0; i < b.transform.childCount; i++) Walk(b.transform.GetChild(i), "");
        return sb.ToString();
    }

    /// <summary>
    /// The random patterns of a tier-4 level, read back from the pieces at x = 0 in order of Z: g for each, and for
    /// a sawblade whether it moves.
    /// </summary>
    private static List<(int g, bool moving)> PatternsOf(SimpleTrackBuilder b)
    {
        // Spikes are kept at any X because the paired ones of pattern 3 stand off the centre line;
        // other pieces must be within 1 of it. OrderBy is stable, so pieces at the same Z stay in
        // the order they were laid.
        var pieces = Pieces(b).Where(p => MathF.Abs(p.position.X) < 1f || p.gameObject.name.StartsWith("Spike_Z", StringComparison.Ordinal))
            .OrderBy(p => p.position.Z).ToList();
        var names = pieces.Select(p => p.gameObject.name).ToHashSet();
        var list = new List<(int, bool)>();
        // Only the start of each corridor is needed, since Inside adds the fixed length of 160
        // that a tier-4 corridor has.
        var corridorSpans = Pieces(b).Where(p => p.gameObject.name == "Portal_Ship").Select(p => p.position.Z).ToArray();
        // The blocking wall stands 3.5 beyond the start of its chicane, so subtracting that gives
        // the start back.
        var chicaneSpans = Pieces(b).Where(p => p.gameObject.name.StartsWith("Main_Road_Blocked_Z", StringComparison.Ordinal))
            .Select(p => p.position.Z - 3.5f).ToArray();
        // Pieces belonging to a corridor or a chicane are not drawn patterns and would upset the
        // sequence. A chicane's pieces lie between its start and its far corners 32 further on, so
        // -3 to +36 covers them with some margin.
        bool Inside(float z) => corridorSpans.Any(s => z >= s && z <= s + 160f) || chicaneSpans.Any(s => z >= s - 3f && z <= s + 36f);
        var seenPairs = new HashSet<float>();
        foreach (var p in pieces)
        {
            string n = p.gameObject.name;
            float z = p.position.Z;
            // The bound of 30 drops the opening spike at 24, which stands in every level and comes
            // from no draw.
            if (Inside(z) || z < 30f || n.StartsWith("FinishGate", StringComparison.Ordinal)) continue;
            string zs = z.ToString("F0", CultureInfo.InvariantCulture);
            if (n.StartsWith("JumpPad_Z", StringComparison.Ordinal))
            {
                // A pad counts only by the platform named with the same Z: Plat_Z means 0,
                // Plat_Combo_Z means 2. A pad with neither, such as the closing one, adds nothing.
                if (names.Contains("Plat_Z" + zs)) list.Add((0, false));
                else if (names.Contains("Plat_Combo_Z" + zs)) list.Add((2, false));
            }
            else if (n.StartsWith("JumpOrb_Z", StringComparison.Ordinal))
            {
                // An orb 12 beyond a pad is taken as part of that pad's pattern, so counting it
                // again would insert a 1 that was never drawn. A pad at 200 rules out an orb at
                // 212.
                if (!names.Contains("JumpPad_Z" + (z - 12f).ToString("F0", CultureInfo.InvariantCulture))) list.Add((1, false));
            }
            else if (n.StartsWith("Spike_Z", StringComparison.Ordinal) && MathF.Abs(p.position.X) > 0.5f)
            {
                // Add returns false for the second spike at the same Z, so a pair counts once.
                // Centred spikes never get here, which keeps the one beneath an orb from counting
                // as a pattern.
                if (seenPairs.Add(z)) list.Add((3, false));
            }
            else if (n.StartsWith("FireJet_Z", StringComparison.Ordinal)) list.Add((4, false));
            else if (n.StartsWith("ElectricZapper_Z", StringComparison.Ordinal)) list.Add((5, false));
            else if (n.StartsWith("Sawblade_Z", StringComparison.Ordinal)) list.Add((6, p.GetComponent<SawbladeObstacle>()!.moveHorizontally));
        }
        return list;
    }

    [Theory]
    [InlineData(31)]
    [InlineData(38)]
    public void A_sawblade_takes_one_more_draw_that_decides_its_motion_and_shifts_every_pattern_after_it(int level)
    {
        var info = LevelDatabase.GetLevel(level);
        var patterns = PatternsOf(Built(level));
        // Without a blade the test would prove nothing, and FindIndex below would give -1.
        Assert.Contains(patterns, p => p.g == 6);

        // The level's own draws, with one more after every 6: the patterns follow them exactly.
        var rng = new SeededRandom(info.Number * 7919 + info.Tier * 1337);
        // Both draws come from one generator, so their order is the point: first the pattern, then
        // the motion if the pattern was 6. Leaving out the second draw would shift every later
        // comparison by one. For level 31 in tier 4 the seed is 245489 + 5348 = 250837.
        foreach (var (g, moving) in patterns)
        {
            Assert.Equal(rng.Range(0, 7), g);
            if (g == 6) Assert.Equal(rng.Range(0, 2) == 1, moving);
        }

        // Without the extra draw the same seed would have laid something else after the first blade.
        var plain = new SeededRandom(info.Number * 7919 + info.Tier * 1337);
        int first = patterns.FindIndex(p => p.g == 6);
        // ToArray makes the draws exactly once. Left lazy, each enumeration would pull further
        // numbers from the generator and give another sequence.
        var without = patterns.Select(_ => plain.Range(0, 7)).ToArray();
        // Up to and including the first blade the two sequences agree, so only the tails are
        // compared. The chosen levels need patterns after that blade, as two empty tails would
        // count as equal and fail.
        Assert.NotEqual(patterns.Skip(first + 1).Select(p => p.g), without.Skip(first + 1));
    }
}
