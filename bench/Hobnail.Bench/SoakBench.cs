/*
 * Command checks the options and gives the run a temporary folder, which it removes afterwards;
 * Play does the work in a loop of about one game second a turn. Two clocks matter there: each
 * runner counts its own seconds, and segmentStart turns them into a total across restarts. At a
 * restart, Quit saves through the old runner, a new one opens the same folder, and Differences
 * compares the two states field by field. The exit code is 0 when all restarts matched, 1 when one
 * did not and 64 for a bad option; a failed start throws.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Hobnail;
using Hobnail.Engine;
using Hobnail.Sim;

/// <summary>
/// A long run of the real scene on the headless runner, fast-forwarded: the simulator's greedy player buys what the
/// line offers every game second, and every few game hours the game quits (saving), a new scene starts
/// and loads the save. Per game hour it prints the managed heap after a full collection, the scene's
/// nodes, coins, walls, the play-time counter against the time played and the analytics log's size; at
/// each restart, whether the state loaded is the state saved. It reports for a person to read; it
/// asserts nothing.
/// </summary>
internal static class SoakBench
{
    private const int BadOption = 64;
    /// <summary>
    /// Keeps numbers written and parsed with a decimal point on machines of any locale.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>Arguments: [--hours H] [--restart-hours R] [--step S] [--seed N].</summary>
    public static int Command(string[] args)
    {
        double hours = 24, restartHours = 2;
        float step = HeadlessRunner.DefaultStep;
        int seed = 12345;
        for (int i = 0; i < args.Length; i++)
        {
            // An option at the end with no value gets an empty string, which fails to parse and so
            // ends in the usage message.
            string value = i + 1 < args.Length ? args[i + 1] : "";
            bool ok = args[i] switch
            {
                "--hours" => double.TryParse(value, NumberStyles.Float, C, out hours) && hours > 0 && hours <= 24 * 30,
                "--restart-hours" => double.TryParse(value, NumberStyles.Float, C, out restartHours) && restartHours > 0,
                "--step" => float.TryParse(value, NumberStyles.Float, C, out step) && step > 0 && step <= 1,
                "--seed" => int.TryParse(value, NumberStyles.Integer, C, out seed),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"soak: bad option {args[i]} {value}; use --hours H (up to 720), --restart-hours R, --step S (0 to 1 s), --seed N");
                return BadOption;
            }
            // Steps over the value just read; the loop's own increment steps over the option name.
            i++;
        }

        // A new folder for each run, so the first scene finds no save from an earlier one.
        string folder = Path.Combine(Path.GetTempPath(), "hobnail-bench-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Play(folder, hours, restartHours, step, seed);
        }
        finally
        {
            // An IOException while deleting is dropped, so a file still held open does not replace
            // the run's own result or exception.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Play(string folder, double hours, double restartHours, float step, int seed)
    {
        Console.WriteLine($"soak: {hours.ToString("0.##", C)} game hours, a restart every {restartHours.ToString("0.##", C)} h, steps of {step.ToString("0.###", C)} s, greedy player, data in {folder}");
        var wall = Stopwatch.StartNew();
        var offers = new List<Purchase>();
        double played = 0;
        // In game seconds over the whole run, like played, not in the current runner's seconds.
        double nextRestart = restartHours * 3600;
        int nextHour = 1;
        bool allMatched = true;
        long heapFirst = 0, heapMost = 0;
        int nodesFirst = 0, nodesMost = 0;
        int bought = 0;
        var run = new HeadlessRunner(folder, new DateTime(2026, 1, 15, 9, 0, 0, DateTimeKind.Local), seed) { StepTime = step };
        // The total time played when the current runner was made; adding its GameSeconds gives
        // played.
        double segmentStart = 0;
        // The loading counts as time played, as the play-time counter counts it.
        var player = new SimPlayer(run, new Random(seed));
        if (!run.StartPlaying())
            throw new InvalidOperationException("the game did not start");
        try
        {
            while (played < hours * 3600)
            {
                // The player's actions may use up game time themselves, so only what is left of
                // the second is stepped. If buying took 0.3 s, 0.7 s remain; a remainder of half a
                // step or less is not worth a step and is left out.
                double before = run.GameSeconds;
                if (player.IsOnMainScreen)
                    bought += ProductionLine.BuyCheapest(player, offers);
                else
                    player.CloseEverything();
                double rest = 1.0 - (run.GameSeconds - before);
                if (rest > step * 0.5)
                    run.Step(rest);
                played = segmentStart + run.GameSeconds;

                // Every game hour, and at the end of a run that is not a whole number of hours.
                if (played >= Math.Min(nextHour * 3600.0, hours * 3600))
                {
                    long heap = HeapAfterFullCollection();
                    int nodes = CountNodes(run.Host.World);
                    // The first report is the baseline the closing line sets against the maximum,
                    // so that steady growth shows.
                    if (nextHour == 1)
                    {
                        heapFirst = heap;
                        nodesFirst = nodes;
                    }
                    heapMost = Math.Max(heapMost, heap);
                    nodesMost = Math.Max(nodesMost, nodes);
                    var save = run.Save;
                    Console.WriteLine(string.Create(C,
                        $"hour {Math.Min(nextHour, hours),3:0.##}: heap {heap / 1048576.0,6:0.0} MiB, nodes {nodes,5}, coins {save.money,10:0.###e+0}, walls {save.wallsDestroyed,4}, bought {bought,3}, " +
                        $"play time {save.timeTotal,7:0} s of {played,7:0} s, analytics {LogSize(folder)}, {wall.Elapsed.TotalSeconds,6:0.0} s real"));
                    nextHour++;
                    bought = 0;
                }

                // No restart falls due once the full time is played, as nothing would run after
                // it.
                if (played >= nextRestart && played < hours * 3600)
                {
                    nextRestart += restartHours * 3600;
                    // The order matters: the old runner must save before it is disposed, and be
                    // disposed before another opens the same folder. The new one starts at the
                    // moment the old clock had reached, so game dates carry on.
                    var (saved, now) = Quit(run, folder);
                    run.Dispose();
                    run = new HeadlessRunner(folder, now, seed) { StepTime = step };
                    // Compared before StartPlaying, while the loaded state has not yet been
                    // changed by play.
                    var difference = Differences(saved, run.Save);
                    allMatched &= difference.Count == 0;
                    Console.WriteLine(difference.Count == 0
                        ? $"restart at {(played / 3600).ToString("0.##", C)} h: saved {saved.Length} bytes; the state loaded is the state saved"
                        : $"restart at {(played / 3600).ToString("0.##", C)} h: the state loaded differs from the state saved in {string.Join(", ", difference)}");
                    segmentStart = played;
                    // The player's seed moves on with the whole hours played, so it does not
                    // repeat the same choices after each restart: seed 12345 restarted at 2 h
                    // gives 12347. The same arguments still give the same seeds.
                    player = new SimPlayer(run, new Random(seed + (int)(played / 3600)));
                    if (!run.StartPlaying())
                        throw new InvalidOperationException("the game did not start again after the restart");
                }
            }
        }
        finally
        {
            // Disposes whichever runner is current; earlier ones were disposed at their restart.
            run.Dispose();
        }
        Console.WriteLine(string.Create(C,
            $"soak done in {wall.Elapsed.TotalSeconds:0} s: heap {heapFirst / 1048576.0:0.0} MiB at the first report, at most {heapMost / 1048576.0:0.0} MiB; " +
            $"nodes {nodesFirst} at the first report, at most {nodesMost}; every restart's state intact: {(allMatched ? "yes" : "NO")}"));
        return allMatched ? 0 : 1;
    }

    /// <summary>The game quits as a window closing does, with saving on; the bytes it wrote and the moment.</summary>
    private static (byte[] Saved, DateTime Now) Quit(HeadlessRunner run, string folder)
    {
        // Taken from the running scene, so Quit has to be called before the runner is disposed.
        var data = DataManager.instance ?? throw new InvalidOperationException("the scene has no data manager");
        data.saveToDisk = true;
        run.Host.World.NotifyQuit();
        var saved = File.ReadAllBytes(Path.Combine(folder, Config.savedata_file));
        // Encoded after the quit, so changes made while quitting are included. A mismatch is only
        // printed here; the exit code depends on what the next scene loads.
        var inMemory = SaveCodec.Encode(data.data);
        if (!saved.AsSpan().SequenceEqual(inMemory))
            Console.WriteLine("  the file written at the quit is not the state in memory");
        return (saved, run.Host.Clock.Now);
    }

    /// <summary>The fields where the state a new scene loaded differs from the saved one (a load counts one more start).</summary>
    private static List<string> Differences(byte[] saved, SaveData loaded)
    {
        var differences = new List<string>();
        if (!SaveCodec.TryDecode(saved, out var before, out var error))
        {
            // An unreadable save counts as one difference, so the restart is reported as failed
            // instead of throwing.
            differences.Add("the saved file itself (" + error + ")");
            return differences;
        }
        // Allows for the start that loading adds; without it each good restart would be reported
        // as a difference.
        before!.appStarts += 1;
        Compare("", typeof(SaveData), before, loaded, differences);
        return differences;
    }

    /// <summary>
    /// Walks both values together by declared type and adds the path of each mismatch, such as
    /// a[2].b, to the list. Nulls are settled first, then simple values, then lists; anything else
    /// is taken apart into its fields.
    /// </summary>
    private static void Compare(string path, Type type, object? a, object? b, List<string> into)
    {
        if (a == null || b == null)
        {
            // At least one side is null here, so this reference comparison is true only when the
            // other is not.
            if (a != b)
                into.Add(path);
            return;
        }
        if (type.IsPrimitive || type == typeof(string) || type == typeof(DateTime) || type.IsEnum)
        {
            // Equals compares the boxed values, where != would compare the boxes. Floating-point
            // numbers must match exactly, as a save should bring back the same bits.
            if (!a.Equals(b))
                into.Add(path);
            return;
        }
        if (a is IList listA && b is IList listB)
        {
            // With different lengths the items may not line up, so only the count is reported.
            if (listA.Count != listB.Count)
            {
                into.Add(path + ".Count");
                return;
            }
            // The field's declared type must be generic with the element type first, as in
            // List<T>; the items are compared as that type.
            var element = type.GetGenericArguments()[0];
            for (int i = 0; i < listA.Count; i++)
                Compare(path + "[" + i.ToString(C) + "]", element, listA[i], listB[i], into);
            return;
        }
        // Uses the codec's own list of fields, so what is compared follows what the codec works
        // with.
        foreach (var field in SaveCodec.FieldsOf(type))
            Compare(path.Length == 0 ? field.Name : path + "." + field.Name, field.FieldType, field.GetValue(a), field.GetValue(b), into);
    }

    private static long HeapAfterFullCollection()
    {
        // The first collection finds objects with finalizers, which then run, and the second frees
        // what they held. Without it, garbage awaiting finalizers would look like growth.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>
    /// Uses its own stack instead of recursion, so a deep tree cannot overflow the call stack.
    /// Active flags are not looked at.
    /// </summary>
    private static int CountNodes(World world)
    {
        int count = 0;
        var stack = new Stack<Node>();
        foreach (var root in world.Roots)
            stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            count++;
            foreach (var child in node.Children)
                stack.Push(child);
        }
        return count;
    }

    private static string LogSize(string folder)
    {
        string path = Path.Combine(folder, AnalyticsLog.FileName);
        // A log not yet written counts as 0 bytes. The older part is shown only when it has
        // content, so 2048 bytes alone reads "2 KiB".
        long size = File.Exists(path) ? new FileInfo(path).Length : 0;
        long older = File.Exists(path + AnalyticsLog.OlderSuffix) ? new FileInfo(path + AnalyticsLog.OlderSuffix).Length : 0;
        return older == 0 ? string.Create(C, $"{size / 1024.0:0} KiB") : string.Create(C, $"{size / 1024.0:0} KiB + {older / 1024.0:0} KiB older");
    }
}
