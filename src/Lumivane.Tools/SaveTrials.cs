/*
 * Runs one of four trials against the preferences file in a temporary folder and reports its
 * counts on one line. Each trial saves through stores opened by OpenAsTheGame, then reads the file
 * back from disk and counts what is missing or lower than it should be. The pairs and kill trials
 * start this same program again with the words play or saver, and the two sides keep in step
 * through lines on stdin and stdout. Run turns a trial's failed flag into exit code 1 and removes
 * the folder at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumivane.Levels;
using Lumivane.Core;
using Lumivane.Engine;
using Lumivane.Gameplay;

namespace Lumivane.Tools;

/// <summary>
/// Trials of the preferences file against what players' machines do to it: two copies of the game saving at once (in
/// one process and as two processes that each finish a level), damaged and odd files, and saves killed mid-way.
/// Each prints one line of counts and exits 1 when anything was lost.
/// </summary>
internal static class SaveTrials
{
    public const string UsageLine = "saves race|pairs|fuzz|kill N [--seed S]";

    public static readonly ToolCommand Command = new("saves", UsageLine,
        "two copies, damaged files and kills against the preferences file (exit 1 when anything was lost)",
        """
          race N    N pairs of stores in this process saving different completions at the same moment
          pairs N   N pairs of game processes, each finishing its own level from its recorded run, their saves aligned
          fuzz N    N damaged or odd preferences files opened and saved as the game does, then opened again
          kill N    N saving processes killed with SIGKILL at a random moment; the file checked after each
        """,
        Run);

    public static int Run(string[] args, TextWriter o, TextWriter error)
    {
        // The children the trials start.
        if (args is ["play", var folder, var level]) return PlayChild(folder, int.Parse(level, CultureInfo.InvariantCulture), o);
        // These two forms must be tested before the count is parsed, since a folder stands where a
        // trial has its number.
        if (args is ["saver", var saverFolder]) return SaverChild(saverFolder, o);

        int seed = 20261223;
        // The seed is accepted only as the third and fourth words. One that does not parse falls
        // to the next branch, where four words are not two, and is refused.
        if (args.Length == 4 && args[2] == "--seed" && int.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seed = s;
        else if (args.Length != 2) return Usage(error);
        // NumberStyles.None allows digits only, so a sign or a space around the count is refused.
        if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 100_000) return Usage(error);

        var root = Directory.CreateTempSubdirectory("lumivane-saves-");
        try
        {
            var (line, failed) = args[0] switch
            {
                "race" => Race(root.FullName, n),
                "pairs" => Pairs(root.FullName, n),
                "fuzz" => Fuzz(root.FullName, n, seed),
                "kill" => Kill(root.FullName, n, seed),
                _ => (null, false),
            };
            // A null line is the mark of an unknown trial name. Usage throws, and the finally
            // block still removes the folder.
            if (line is null) return Usage(error);
            o.WriteLine(line);
            return failed ? 1 : 0;
        }
        finally
        {
            // A folder that cannot be deleted must not replace the trial's own result, so these
            // two failures are swallowed.
            try { root.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Usage(TextWriter error) =>
        throw new ToolArgumentException("name a trial (race, pairs, fuzz or kill) and a count from 1 to 100000");

    /// <summary>
    /// The merge rule has to be set before the first Save, because these trials are about what
    /// happens when another copy has written the file in between. Stores that are only read from
    /// are opened plainly elsewhere.
    /// </summary>
    private static Preferences OpenAsTheGame(string folder, Logger? log = null)
    {
        var prefs = Preferences.Open(folder, log);
        prefs.MergeRule = SavedKeyMerge.For;
        return prefs;
    }

    // --- two stores in one process ---

    private static (string, bool) Race(string root, int pairs)
    {
        // The result line below spells out the 5 as text, so the two must be changed together.
        const int rounds = 5;
        int lost = 0;
        for (int p = 0; p < pairs; p++)
        {
            var folder = Path.Combine(root, p.ToString(CultureInfo.InvariantCulture));
            // Both stores are opened before either saves, so neither has loaded the other's values
            // and the file can only end up whole if saving combines them.
            var copies = new[] { OpenAsTheGame(folder), OpenAsTheGame(folder) };
            using var together = new Barrier(2);
            var threads = copies.Select((copy, c) => new Thread(() =>
            {
                for (int r = 0; r < rounds; r++)
                {
                    // Gives the two copies separate levels: copy 0 takes 1, 3, 5, 7, 9 and copy 1
                    // takes 2, 4, 6, 8, 10. Any level missing at the end was therefore overwritten
                    // by the other copy or never written.
                    int level = 1 + r * 2 + c;
                    copy.SetInt(GameManager.CompletedKey(level), 1);
                    LevelRecords.AddAttempt(copy, level);
                    // Holds each thread until the other has made its changes too, so that the two
                    // saves of a round start together.
                    together.SignalAndWait();
                    copy.Save();
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // Opened anew after both threads have ended, so the check sees what is on disk and not
            // what either copy holds in memory.
            var file = Preferences.Open(folder);
            for (int level = 1; level <= rounds * 2; level++)
                if (file.GetInt(GameManager.CompletedKey(level)) != 1 || LevelRecords.Attempts(file, level) != 1) lost++;
        }
        return ($"race: {pairs} pairs x 5 rounds, {lost} completions or attempts lost", lost > 0);
    }

    // --- two game processes ---

    private static (string, bool) Pairs(string root, int pairs)
    {
        int lost = 0, failed = 0;
        for (int p = 0; p < pairs; p++)
        {
            var folder = Path.Combine(root, p.ToString(CultureInfo.InvariantCulture));
            // The two levels always differ: pair 0 plays 1 and 4, pair 1 plays 2 and 5, pair 2
            // plays 3 and 6, and then it starts over.
            int[] levels = [1 + p % 3, 4 + p % 3];
            var children = levels.Select(l => Start(["saves", "play", folder, l.ToString(CultureInfo.InvariantCulture)])).ToArray();
            // Both stop one frame short of the finish; then both take the last frame at once.
            bool ready = children.All(c => c.StandardOutput.ReadLine() == "ready");
            // Sent even when a child did not report ready, so that one still waiting on its stdin
            // is let go and WaitForExit can return.
            foreach (var c in children) c.StandardInput.WriteLine("go");
            foreach (var c in children)
            {
                c.StandardInput.Close();
                c.WaitForExit();
                // Without both being ready the saves were not aligned, so both processes of the
                // pair count as failed whatever their exit codes.
                if (c.ExitCode != 0 || !ready) failed++;
            }
            var file = Preferences.Open(folder);
            foreach (var l in levels)
                if (file.GetInt(GameManager.CompletedKey(l)) != 1 || LevelRecords.Attempts(file, l) < 1) lost++;
            // Finishing a level unlocks the next, so the higher one decides: after levels 3 and 6
            // the file must hold at least 7.
            if (file.GetInt(GameManager.UnlockedLevelKey) < levels.Max() + 1) lost++;
        }
        return ($"pairs: {pairs} pairs of processes, {lost} completions or unlocks lost, {failed} processes failed", lost + failed > 0);
    }

    /// <summary>Plays the level's recorded run on the folder's preferences, waiting on stdin before the finishing frame.</summary>
    private static int PlayChild(string folder, int level, TextWriter o)
    {
        var schedule = RecordedRuns.For(level) ?? throw new ToolArgumentException($"no recorded run for level {level}");
        // Played once beforehand to learn how many frames the run takes, which tells the real run
        // where to stop short. Exit code 3 means that this rehearsal did not finish the level.
        var rehearsal = AutoplayRun.Play(level, schedule, AutoplayRun.FrameLimit(level));
        if (!rehearsal.Completed) return 3;

        var world = new World(OpenAsTheGame(folder), new Logger());
        var scene = GameBootstrap.Start(world);
        scene.Manager.LoadLevel(level);
        int f = 0;
        // With a rehearsal of 1000 frames this plays frames 0 to 998 and leaves f at 999, the
        // finishing frame, for the loop after the wait.
        for (; f < rehearsal.Frames - 1 && !scene.Manager.IsCompleted; f++) StepRun(world, schedule, f);
        o.WriteLine("ready");
        // The parent blocks on reading this line, so it must not stay in a buffer.
        o.Flush();
        Console.In.ReadLine();
        // Carries on from the same f and allows up to 60 frames beyond the rehearsal's length; a
        // level still unfinished then gives exit code 4.
        for (; f < rehearsal.Frames + 60 && !scene.Manager.IsCompleted; f++) StepRun(world, schedule, f);
        return scene.Manager.IsCompleted ? 0 : 4;
    }

    private static void StepRun(World world, JumpSchedule schedule, int frame)
    {
        // Input goes in before the step, so that the frame being simulated sees its own keys.
        schedule.Apply(world.Input, frame);
        world.Step(AutoplayRun.FrameTime);
    }

    private static Process Start(string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. Stderr is not redirected,
        // so a child's errors appear with the parent's.
        var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var host = System.Environment.ProcessPath!;
        // Run as "dotnet Lumivane.Tools.dll" or as the program itself.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(SaveTrials).Assembly.Location);
        start.FileName = host;
        // Passed as separate list entries, so a folder name with spaces needs no quoting. They
        // must follow the assembly path when the host is dotnet.
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start a child process");
    }

    // --- damaged and odd files ---

    private static (string, bool) Fuzz(string root, int cases, int seed)
    {
        // One generator serves all the cases in turn, so a reported case is reached again by
        // running from the first with the same seed.
        var rng = new Random(seed);
        int crashes = 0, lost = 0, oversize = 0, unkept = 0;
        var firstProblems = new List<string>();
        for (int i = 0; i < cases; i++)
        {
            var folder = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Preferences.FileName);
            var kind = FuzzFiles.Make(rng, i, path);
            // Links are not followed: a link's target is not the file's bytes (and may be endless or a pipe).
            var original = new FileInfo(path).LinkTarget is null ? BoundedFile.Read(path, 64 << 20).Bytes : null;
            try
            {
                // Keeps the messages of this first opening and save, which are searched further
                // down for signs of a file that could not be read whole.
                var log = new Logger();
                var prefs = OpenAsTheGame(folder, log);
                // Alternates between 0 and 1 from case to case, giving each save a value of its
                // own to look for afterwards.
                prefs.SetInt(GameSettings.ShowFpsKey, i % 2);
                prefs.Save();
                var again = OpenAsTheGame(folder);

                if (new FileInfo(path) is { Exists: true, Length: > PreferencesReaderLimit }) oversize++;
                bool keptAside = original is not null && Directory.GetFiles(folder, Preferences.FileName + ".corrupt-*")
                    .Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(original));
                // What the file held as plain whole numbers must still be there (progress at least as high), or be
                // in a copy kept aside byte for byte.
                foreach (var (key, value) in original is null ? [] : FuzzFiles.PlainValues(original))
                {
                    // The trial itself has just overwritten this key, so its old value is not
                    // expected back; the new one is checked on its own below.
                    if (key == GameSettings.ShowFpsKey) continue;
                    // If the file held 5, a grow-only key read back as 7 counts as kept, while any
                    // other key must still be exactly 5.
                    bool there = again.HasKey(key) && (SavedKeyMerge.For(key).IsGrowOnly() ? again.GetInt(key) >= value : again.GetInt(key) == value);
                    if (!there && !keptAside)
                    {
                        lost++;
                        if (firstProblems.Count < 5) firstProblems.Add($"case {i} ({kind}): {key}");
                    }
                }
                // Depends on the wording of the log: if the messages stop containing "unusable" or
                // "dropped", this check no longer finds anything.
                if (log.Lines.Any(l => l.Contains("unusable") || l.Contains("dropped")) && original is not null && !keptAside)
                {
                    unkept++;
                    if (firstProblems.Count < 5) firstProblems.Add($"case {i} ({kind}): no copy kept of a file it could not read whole");
                }
                // The default of -1 can be neither 0 nor 1, so a missing key counts as lost too.
                if (again.GetInt(GameSettings.ShowFpsKey, -1) != i % 2) lost++;
            }
            catch (Exception e)
            {
                // Any exception from opening, saving or checking counts as a crash of this one
                // case, and the trial goes on with the next.
                crashes++;
                if (firstProblems.Count < 5) firstProblems.Add($"case {i} ({kind}): {e.GetType().Name}: {e.Message}");
            }
        }
        var detail = firstProblems.Count > 0 ? "; first: " + string.Join(" | ", firstProblems) : "";
        return ($"fuzz: {cases} files (seed {seed}), {crashes} crashes, {lost} values lost, {unkept} unreadable files not kept, {oversize} files over the limit{detail}",
            crashes + lost + unkept + oversize > 0);
    }

    /// <summary>
    /// 1,048,576 bytes; a saved file of exactly this length still passes.
    /// </summary>
    private const long PreferencesReaderLimit = 1 << 20;

    // --- saves killed mid-way ---

    private static (string, bool) Kill(string root, int kills, int seed)
    {
        var rng = new Random(seed);
        // One folder serves all the rounds, so each child goes on from the file that the killed
        // one before it left behind.
        var folder = Path.Combine(root, "kill");
        int invalid = 0, lower = 0, noSave = 0;
        var before = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int k = 0; k < kills; k++)
        {
            var child = Start(["saves", "saver", folder]);
            // Killed some time after its first save, somewhere inside one of the saves that follow.
            if (child.StandardOutput.ReadLine() is null) noSave++;
            // Waits 0 to 39 ms, as the upper bound is exclusive.
            Thread.Sleep(rng.Next(0, 40));
            child.Kill();
            // The kill takes effect asynchronously; waiting makes sure the child is gone before
            // its file is read.
            child.WaitForExit();

            var path = Path.Combine(folder, Preferences.FileName);
            var now = ReadStrict(path);
            if (now is null)
            {
                // The values in before are left alone here, so the next readable file is compared
                // with the last valid one.
                invalid++;
                continue;
            }
            // Only keys that may never go down are compared, and one that has vanished counts as
            // lower, just as 12 attempts turning into 11 would.
            foreach (var (key, value) in before)
                if (SavedKeyMerge.For(key).IsGrowOnly() && (!now.TryGetValue(key, out int v) || v < value)) lower++;
            before = now;
        }
        int attempts = before.Where(kv => kv.Key.EndsWith("_Attempts", StringComparison.Ordinal)).Sum(kv => kv.Value);
        return ($"kill: {kills} saving processes killed, {invalid} invalid files, {lower} lower records, {noSave} never saved; {attempts} attempts kept in all",
            invalid + lower + noSave > 0);
    }

    /// <summary>The file's values when it is one JSON object of whole numbers with no key twice; otherwise null.</summary>
    private static Dictionary<string, int>? ReadStrict(string path)
    {
        // A missing file raises an IOException, so it gives null like a truncated one and the
        // caller counts it as invalid.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            // The parsed document keeps repeated names, which is why TryAdd can detect them. A
            // number such as 1.5, or one too large for an int, also makes the file invalid.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (!p.Value.TryGetInt32(out int v) || !values.TryAdd(p.Name, v)) return null;
            return values;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null;
        }
    }

    /// <summary>Saves records and completions as fast as it can, one line on stdout after each save, until killed.</summary>
    private static int SaverChild(string folder, TextWriter o)
    {
        var prefs = OpenAsTheGame(folder);
        // Has no end condition; the process runs until the parent kills it.
        for (int i = 0; ; i++)
        {
            int level = 1 + i % 10;
            LevelRecords.AddAttempt(prefs, level);
            LevelRecords.AddJumps(prefs, level, 1 + i % 7);
            // Rises with the attempts, 25 of them giving 2.5, and stops at 100 from 1000 attempts
            // on, so the best offered for a level does not go down.
            LevelRecords.OfferBest(prefs, level, Math.Min(100f, LevelRecords.Attempts(prefs, level) / 10f));
            // Every fifth pass falls on i % 10 of 0 or 5, so only levels 1 and 6 are ever marked
            // completed.
            if (i % 5 == 0) prefs.SetInt(GameManager.CompletedKey(level), 1);
            prefs.Save();
            // Written only once Save has returned, so the first line tells the parent that a
            // complete save has been made before it picks the moment to kill.
            o.WriteLine("saved");
            o.Flush();
        }
    }
}
