/*
 * Splits the campaign's indexes into stretches, one thread to a stretch, and learns how inputs
 * fared from the single-letter lines a worker process writes to its standard output. Run starts
 * the threads; RunStretch decides from the WorkerResult that RunWorker returns whether another
 * worker is needed and at which index it starts. RunWorker also feeds the shared tallies while it
 * reads, so the re-runs and the summary have to wait until the threads are joined. Replay takes
 * the same road through RunWorker for one saved file.
 */
using System.Diagnostics;
using System.Globalization;

namespace Fuzz;

/// <summary>
/// Runs a whole fuzz campaign in worker processes, restarting after a hang or a crash at the next input, tallies the
/// outcomes, re-runs each flagged input alone in a fresh worker, and writes a summary (also to "summary.txt").
/// </summary>
internal sealed class FuzzSupervisor
{
    // A worker far above any real run's use: an input that asks for more fails with OutOfMemoryException in the
    // worker (and is flagged) instead of taking the machine down.
    private const string WorkerHeapLimit = "0xC0000000";

    private readonly FuzzSettings settings;
    private readonly List<Flag> flags = new();
    private readonly Dictionary<string, long> outcomes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> loggedKinds = new(StringComparer.Ordinal);
    /// <summary>
    /// Held while jobs change flags, outcomes, loggedKinds and the two maxima, and while generator
    /// is made or used.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Stays null until a first crash needs its input made again; see Input.
    /// </summary>
    private IFuzzTarget? generator;
    private long done;
    private long logged;
    /// <summary>
    /// This and slowestMs come from "E" lines, so an input that killed its worker adds to neither.
    /// </summary>
    private long maxAllocatedMb;
    private long slowestMs;

    /// <summary>A supervisor of one campaign with <paramref name="settings"/>.</summary>
    public FuzzSupervisor(FuzzSettings settings)
    {
        this.settings = settings;
    }

    /// <summary>Runs every input; 0 when none was flagged, 1 otherwise.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        // Each job takes one stretch of the indexes, so a seed gives the same inputs whatever the number of jobs.
        int jobs = (int)Math.Clamp(settings.Jobs, 1, Math.Max(1, settings.Count));
        // The clamp's upper bound is at least 1, so a campaign of no inputs still has one job; its
        // stretch is 0 to 0 and starts no worker.
        var threads = new List<Thread>();
        for (int job = 0; job < jobs; job++)
        {
            // Neighbouring stretches share a bound, so no index is skipped or run twice: 10 inputs
            // over 3 jobs give 0-2, 3-5 and 6-9. Both bounds are declared inside the loop so that
            // each thread captures its own pair.
            long from = settings.Count * job / jobs;
            long to = settings.Count * (job + 1) / jobs;
            var thread = new Thread(() => RunStretch(from, to)) { Name = "fuzz job " + job };
            thread.Start();
            threads.Add(thread);
        }
        foreach (Thread thread in threads)
        {
            thread.Join();
        }
        clock.Stop();

        Flag[] found;
        lock (gate)
        {
            // Jobs add flags as they meet them, in no fixed order; sorting by index makes the
            // report read the same way each time.
            found = flags.OrderBy(f => f.Index).ToArray();
        }
        var replays = new string[found.Length];
        // Each re-run writes only its own slot of replays, which keeps the index order without a
        // lock.
        Parallel.For(0, found.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            Flag flag = found[i];
            // A harness flag has no saved input, so there is nothing to re-run.
            if (flag.File.Length == 0)
            {
                replays[i] = $"  #{flag.Index} {flag.Kind}: {flag.Why}";
                return;
            }
            WorkerResult alone = RunWorker(flag.Index, flag.Index + 1, flag.File, quiet: true);
            // A crash leaves no flag line of its own, so it is checked apart. When this is true
            // without a crash, Flagged holds at least one entry, which the text below relies on.
            bool again = alone.Crashed || alone.Flagged.Count > 0;
            replays[i] = $"  #{flag.Index} {flag.Kind}: {flag.Why}\n    {flag.File}\n    re-run alone: {(again ? "flagged again (" + (alone.Crashed ? "crash" : alone.Flagged[0].Kind) + ")" : "passed")}";
        });

        int Count(string kind) => found.Count(f => f.Kind == kind);
        var summary = new List<string>
        {
            $"target {settings.Target}, seed {settings.Seed}: {done} inputs in {clock.Elapsed.TotalSeconds:0} s ({jobs} job{(jobs == 1 ? "" : "s")}, indexes 0-{settings.Count - 1})",
            $"  {Count("escape")} escapes, {Count("hang")} hangs over {settings.HangAfter.TotalSeconds:0} s, {Count("memory")} over {settings.MaxAllocatedBytes / (1024 * 1024)} MiB, {Count("crash")} crashes, {Count("harness")} harness faults",
            $"  outcomes: {string.Join(", ", outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Key} {o.Value}"))}",
            $"  reach: {Reach()} of the inputs got past the first reader (every outcome but \"refused\")",
            $"  inputs with exceptions caught and logged inside the API: {logged} (saved under {Path.Combine(settings.OutputFolder, "logged")})",
            $"  most allocated by one input: {maxAllocatedMb} MiB; slowest input: {slowestMs} ms",
        };
        // The exceptions logged inside the API, grouped by their first line: each kind is worth a look.
        summary.AddRange(loggedKinds.OrderByDescending(k => k.Value).Take(8).Select(k => $"    logged {k.Value}x: {k.Key}"));
        summary.AddRange(replays);
        string text = string.Join("\n", summary);
        Console.WriteLine(text);
        File.WriteAllText(Path.Combine(settings.OutputFolder, "summary.txt"), text + "\n");
        return found.Length == 0 ? 0 : 1;
    }

    // Runs the inputs from..to-1, a new worker after each hang or crash, starting at the input after it.
    private void RunStretch(long from, long to)
    {
        // Each pass has to raise next or leave the loop, or the same worker would be started
        // forever.
        long next = from;
        while (next < to)
        {
            WorkerResult result = RunWorker(next, to, null);
            if (result.LastBegun < 0 && result.ExitCode != 0)
            {
                // The worker failed before its first input (the target's set-up): every new one would too.
                Console.Error.WriteLine($"the worker ended (exit {result.ExitCode}) before its first input; its set-up or the making of that input fails, so this job stops");
                lock (gate)
                {
                    flags.Add(new Flag(next, "harness", $"the worker failed before beginning the input: set-up or generation (exit {result.ExitCode})", string.Empty));
                }
                break;
            }
            // Either the stretch is finished, or the worker ended normally without getting past
            // next, in which case a new one would start from the same place.
            if (result.NextIndex >= to || result.NextIndex <= next && result.ExitCode == 0)
            {
                break;
            }
            if (result.Crashed)
            {
                // The input begun last never reported an end, so it is the one the worker died in.
                // The dead worker can't hand over its bytes, so they are made again here from the
                // seed and index.
                long index = result.LastBegun;
                string file = FuzzWorker.Save(settings, index, Input(index));
                lock (gate)
                {
                    flags.Add(new Flag(index, "crash", $"the worker died (exit {result.ExitCode})", file));
                    done++;
                }
                next = index + 1;
            }
            else
            {
                // After a hang this is the input behind the hung one. If the worker instead failed
                // between inputs, say after ending 6, the next worker starts at 7; should it fail
                // before beginning 7, the harness case above ends the job.
                next = result.NextIndex;
            }
        }
    }

    // Input index of this campaign, made again in this process (the target's set-up builds what inputs start from).
    private byte[] Input(long index)
    {
        lock (gate)
        {
            // Set-up is paid for once, and only if something crashes. The gate is held throughout,
            // so jobs that crash together take turns with the one generator.
            if (generator == null)
            {
                generator = FuzzTargets.Create(settings.Target)!;
                generator.Setup(settings);
            }
            // The generator is seeded from the campaign's seed and this index alone, so inputs can
            // be made again in any order.
            return generator.Generate(FuzzRandom.For(settings.Seed, index));
        }
    }

    // The share of tallied inputs whose outcome is not a refusal at the first reader (a bundle's index, a manifest's
    // first line): a mutator that mostly makes refused inputs tests little beyond that reader.
    private string Reach()
    {
        // Only inputs with an "E" line are in outcomes. With 200 of them, 50 refused, the result
        // is "75.0 %"; with none, "n/a" avoids dividing by zero.
        long all = outcomes.Values.Sum();
        long refused = outcomes.Where(o => o.Key.StartsWith("refused", StringComparison.Ordinal)).Sum(o => o.Value);
        return all == 0 ? "n/a" : ((all - refused) * 100.0 / all).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Runs one saved input alone in a worker and prints what happened; 0 when it passed.</summary>
    public int Replay(string file)
    {
        WorkerResult result = RunWorker(0, 1, file, quiet: false);
        if (result.Crashed)
        {
            Console.WriteLine($"crash: the worker died (exit {result.ExitCode})");
            return 1;
        }
        foreach (Flag flag in result.Flagged)
        {
            Console.WriteLine($"{flag.Kind}: {flag.Why}");
        }
        return result.Flagged.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts one worker for from..to-1, or for the file in replay, and reads its lines until it
    /// closes its output. With a replay, flags, done and outcomes are left alone, so an input isn't
    /// counted twice; quiet also keeps the re-run's lines off the console.
    /// </summary>
    private WorkerResult RunWorker(long from, long to, string? replay, bool quiet = false)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path names the host, not this tool, so the assembly
        // has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        // Numbers are written in the invariant culture so that the worker reads them alike on any
        // machine. The hang limit goes over in whole seconds and the memory limit in whole MiB,
        // with fractions dropped.
        foreach (string arg in new[]
        {
            "--worker", "--target", settings.Target, "--count", settings.Count.ToString(CultureInfo.InvariantCulture),
            "--seed", settings.Seed.ToString(CultureInfo.InvariantCulture), "--from", from.ToString(CultureInfo.InvariantCulture), "--to", to.ToString(CultureInfo.InvariantCulture),
            "--content", settings.ContentFolder, "--out", settings.OutputFolder,
            "--hang-seconds", ((long)settings.HangAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture),
            "--max-alloc-mb", (settings.MaxAllocatedBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(arg);
        }
        if (settings.KeepInputs)
        {
            start.ArgumentList.Add("--keep-inputs");
        }
        if (replay != null)
        {
            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(replay);
        }
        // The runtime reads this value as hexadecimal; it comes to 3 GiB for each worker, so
        // several jobs can together use several times that.
        start.Environment["DOTNET_GCHeapHardLimit"] = WorkerHeapLimit;

        using Process worker = Process.Start(start)!;
        worker.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
            {
                Console.Error.WriteLine("worker: " + e.Data);
            }
        };
        // Standard error is drained in the background. Left unread, its pipe could fill and block
        // the worker while this thread waits on standard output.
        worker.BeginErrorReadLine();
        var result = new WorkerResult { NextIndex = from, LastBegun = -1 };
        // Starts true so that a worker that dies before its first "B" line isn't taken for a
        // crash; RunStretch knows that case by LastBegun still being -1.
        bool ended = true;
        string? line;
        while ((line = worker.StandardOutput.ReadLine()) != null)
        {
            // At most three parts, so the third keeps its spaces. Anything that isn't one letter
            // and an unsigned number is other output, shown only when a user replays a file.
            string[] parts = line.Split(' ', 3);
            if (parts.Length < 2 || parts[0].Length != 1 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long index))
            {
                if (replay != null && !quiet)
                {
                    Console.WriteLine(line);
                }
                continue;
            }
            switch (parts[0])
            {
                case "B":
                    result.LastBegun = index;
                    ended = false;
                    break;
                case "E":
                    ended = true;
                    result.NextIndex = index + 1;
                    if (replay == null)
                    {
                        Tally(parts.Length > 2 ? parts[2] : string.Empty);
                    }
                    break;
                case "F":
                case "H":
                    Flag flag = ParseFlag(parts[0], index, parts.Length > 2 ? parts[2] : string.Empty);
                    result.Flagged.Add(flag);
                    if (replay == null)
                    {
                        lock (gate)
                        {
                            flags.Add(flag);
                        }
                    }
                    if (parts[0] == "H")
                    {
                        if (replay == null)
                        {
                            // Hung inputs are counted here, as Tally counts only those with an "E"
                            // line.
                            Interlocked.Increment(ref done);
                        }
                        result.NextIndex = index + 1;
                        result.Hung = true;
                    }
                    if (!quiet || replay == null)
                    {
                        Console.WriteLine($"flagged #{index}: {flag.Kind}: {flag.Why}");
                    }
                    break;
                case "L":
                    Interlocked.Increment(ref logged);
                    // "L i count first line | file"
                    string rest = parts.Length > 2 ? parts[2] : string.Empty;
                    // The last bar is taken because the message may hold " | " itself: "2 Bad a |
                    // b | x.bin" gives the kind "Bad a | b".
                    int bar = rest.LastIndexOf(" | ", StringComparison.Ordinal);
                    int space = rest.IndexOf(' ', StringComparison.Ordinal);
                    if (space > 0 && bar > space)
                    {
                        string first = rest[(space + 1)..bar];
                        lock (gate)
                        {
                            loggedKinds[first] = loggedKinds.GetValueOrDefault(first) + 1;
                        }
                    }
                    break;
            }
        }
        // The end of output can come before the end of the process, and ExitCode can be read only
        // after the exit.
        worker.WaitForExit();
        result.ExitCode = worker.ExitCode;
        // A hung input also lacks its "E" line, so without the second test each hang would count
        // as a crash too.
        result.Crashed = !ended && !result.Hung;
        return result;
    }

    /// <summary>
    /// For "drawn 12 340 0" it counts one "drawn" and raises the maxima to 12 MiB and 340 ms if
    /// they were lower.
    /// </summary>
    private void Tally(string rest)
    {
        // "<outcome> <allocated MiB> <ms> <logged exceptions>"
        string[] fields = rest.Split(' ');
        lock (gate)
        {
            done++;
            if (done % 10000 == 0)
            {
                Console.WriteLine($"... {done} inputs, {flags.Count} flagged");
            }
            string outcome = fields.Length > 0 ? fields[0] : "?";
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            if (fields.Length > 2)
            {
                maxAllocatedMb = Math.Max(maxAllocatedMb, long.Parse(fields[1], CultureInfo.InvariantCulture));
                slowestMs = Math.Max(slowestMs, long.Parse(fields[2], CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>
    /// Splits the file off at the last " | ", then, for "F", the kind off at the first space:
    /// "escape it threw | a.bin" gives kind "escape", reason "it threw" and file "a.bin". An "H"
    /// line carries no kind, so its whole text is the reason.
    /// </summary>
    private static Flag ParseFlag(string code, long index, string rest)
    {
        int bar = rest.LastIndexOf(" | ", StringComparison.Ordinal);
        string why = bar >= 0 ? rest[..bar] : rest;
        string file = bar >= 0 ? rest[(bar + 3)..] : string.Empty;
        if (code == "H")
        {
            return new Flag(index, "hang", why, file);
        }
        int space = why.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? new Flag(index, why, string.Empty, file) : new Flag(index, why[..space], why[(space + 1)..], file);
    }

    private sealed record Flag(long Index, string Kind, string Why, string File);

    private sealed class WorkerResult
    {
        /// <summary>
        /// One past the last input that ended or hung; until then, the index the worker was started
        /// at.
        /// </summary>
        public long NextIndex { get; set; }

        public long LastBegun { get; set; }

        public bool Crashed { get; set; }

        public bool Hung { get; set; }

        public int ExitCode { get; set; }

        public List<Flag> Flagged { get; } = new();
    }
}
