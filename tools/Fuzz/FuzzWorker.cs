using System.Diagnostics;
using Engine;

namespace Fuzz;

/// <summary>
/// Runs inputs in this process and reports each on standard output, one line apiece ("B i", "E i ...", "F i kind why",
/// "H i"). A watchdog thread ends the process when one input runs past the hang limit, after saving it.
/// </summary>
internal static class FuzzWorker
{
    private static readonly object gate = new();
    private static long current = -1;
    private static long startedAt;
    private static byte[]? currentInput;

    /// <summary>Runs inputs <paramref name="from"/> up to <paramref name="to"/> (or the one saved in <paramref name="replay"/>); returns the exit code.</summary>
    public static int Run(FuzzSettings settings, long from, long to, string? replay)
    {
        // A replay shows the engine's log, for whoever is looking into the input.
        EngineLog.EchoToConsole = replay != null;
        // As the program logs: a problem line repeated from the same source is written once a second.
        EngineLog.RepeatWindow = EngineLog.ProgramRepeatWindow;
        TextWriter report = Console.Out;
        IFuzzTarget target = FuzzTargets.Create(settings.Target)!;
        // Every target runs over what the client registers at start, through the client's one entry.
        MorvaneHot.ClientSubsystems.Register();
        target.Setup(settings);
        int loggedExceptions = 0;
        string? firstLogged = null;
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            if (type == LogType.Exception && Interlocked.Increment(ref loggedExceptions) == 1)
            {
                Volatile.Write(ref firstLogged, message);
            }
        };
        StartWatchdog(settings, report);

        long last = replay != null ? from : Math.Min(to, settings.Count) - 1;
        for (long i = from; i <= last; i++)
        {
            byte[] input = replay != null ? File.ReadAllBytes(replay) : target.Generate(FuzzRandom.For(settings.Seed, i));
            lock (gate)
            {
                current = i;
                currentInput = input;
                startedAt = Stopwatch.GetTimestamp();
            }
            if (settings.KeepInputs && replay == null)
            {
                Save(settings, i, input, "inputs");
            }
            report.WriteLine($"B {i}");
            Interlocked.Exchange(ref loggedExceptions, 0);
            Volatile.Write(ref firstLogged, null);
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
            string outcome;
            string? fault = null;
            try
            {
                outcome = target.Run(input);
            }
            catch (EscapeException ex)
            {
                outcome = "escape";
                fault = "escape " + OneLine(ex.Message + " at " + FirstFrame(ex.InnerException!));
            }
            catch (OutOfMemoryException ex)
            {
                outcome = "oom";
                fault = "memory " + OneLine(ex.Message);
            }
            catch (Exception ex)
            {
                // Not from an API call: a fault of the harness itself, reported the same way so it is seen.
                outcome = "harness";
                fault = "harness " + OneLine(ex.GetType().Name + ": " + ex.Message + " at " + FirstFrame(ex));
            }
            long allocated = GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore;
            double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref startedAt)).TotalMilliseconds;
            lock (gate)
            {
                current = -1;
                currentInput = null;
            }
            if (fault == null && allocated > settings.MaxAllocatedBytes)
            {
                fault = $"memory allocated {allocated / (1024 * 1024)} MiB";
            }
            int logged = Volatile.Read(ref loggedExceptions);
            report.WriteLine($"E {i} {outcome} {allocated / (1024 * 1024)} {ms:0} {logged}");
            if (fault != null)
            {
                string file = replay ?? Save(settings, i, input);
                report.WriteLine($"F {i} {fault} | {file}");
            }
            else if (logged > 0 && replay == null)
            {
                // The first exception's first line, with its numbers and quoted texts taken out, so the summary can group them.
                string first = OneLine((Volatile.Read(ref firstLogged) ?? string.Empty).Split('\n')[0]);
                first = System.Text.RegularExpressions.Regex.Replace(first, "'[^']*'|[0-9]+", m => m.Value[0] == '\'' ? "'*'" : "#");
                first = first.Length > 160 ? first[..160] : first;
                report.WriteLine($"L {i} {logged} {first} | {Save(settings, i, input, "logged")}");
            }
            report.Flush();
        }
        return 0;
    }

    /// <summary>Writes a flagged input as "&lt;target&gt;-&lt;seed&gt;-&lt;index&gt;.bin" under the output folder; returns its path.</summary>
    public static string Save(FuzzSettings settings, long index, byte[] input, string kind = "flagged")
    {
        string folder = Path.Combine(settings.OutputFolder, kind);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"{settings.Target}-{settings.Seed}-{index}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    private static void StartWatchdog(FuzzSettings settings, TextWriter report)
    {
        var watchdog = new Thread(() =>
        {
            using var never = new ManualResetEventSlim();
            while (true)
            {
                never.Wait(250);
                lock (gate)
                {
                    if (current < 0 || Stopwatch.GetElapsedTime(startedAt) < settings.HangAfter)
                    {
                        continue;
                    }
                    string file = Save(settings, current, currentInput!);
                    report.WriteLine($"H {current} ran over {settings.HangAfter.TotalSeconds:0} s | {file}");
                    report.Flush();
                    // The stuck thread cannot be stopped from here; the supervisor starts a new worker after it.
                    Environment.Exit(3);
                }
            }
        })
        {
            IsBackground = true,
            Name = "fuzz watchdog",
        };
        watchdog.Start();
    }

    private static string FirstFrame(Exception ex)
    {
        string? line = ex.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
        return line ?? "(no stack)";
    }

    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ');
}

/// <summary>The random source of one input: a fixed mix of the seed and the input's index.</summary>
internal static class FuzzRandom
{
    /// <summary>The generator for input <paramref name="index"/> of a run seeded <paramref name="seed"/>.</summary>
    public static Random For(int seed, long index)
    {
        // SplitMix64: neighbouring indexes give unrelated seeds.
        ulong z = unchecked(((ulong)(uint)seed << 32) + (ulong)index + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return new Random(unchecked((int)z ^ (int)(z >> 32)));
    }
}
