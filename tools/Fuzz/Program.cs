/*
 * Turns the command line into one FuzzSettings and starts the part that does the work. Main
 * collects the options as text in a dictionary, checks the target, the content folder and the
 * numbers in that order, and creates the output folder only once they hold. It then takes one of
 * three paths: a worker over a range of indexes, a supervisor replaying one saved file, or a
 * supervisor for a whole run. Each path's result becomes the exit code, while bad arguments end in
 * Usage with code 2.
 */
using System.Globalization;

namespace Fuzz;

/// <summary>
/// The fuzz harness: <c>dotnet run -c Release --project tools/Fuzz -- --target bundle --count 100000 --seed 1</c>.
/// The first process supervises; it runs the inputs in worker processes (a hang or a native crash ends only the
/// worker), then re-runs every flagged input alone.
/// </summary>
internal static class Program
{
    private const string Help = """
        Usage: Fuzz --target NAME [--count N] [--seed S] [--content DIR] [--out DIR]
                    [--hang-seconds 5] [--max-alloc-mb 1024] [--jobs 1]
               Fuzz --target NAME --replay FILE     run one saved input
          --target NAME    which input kind to mutate (see the list below)
          --count N        how many inputs (default 1000)
          --seed S         seed of the mutations; the same seed gives the same inputs (default 1)
          --content DIR    the content/ folder real inputs are built from (default: found upwards)
          --out DIR        where flagged inputs and the summary go (default fuzz-out/)
          --jobs N         worker processes side by side, each over its own stretch of the indexes
                           (the same seed gives the same inputs whatever N is)
          --keep-inputs    also save every input under DIR/inputs (for a short run)
        An input is flagged when an exception leaves the API, it runs longer than the hang limit,
        it allocates more than the memory limit, or the process dies under it.
        """;

    private static int Main(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                Console.WriteLine(Help);
                Console.WriteLine("Targets: " + string.Join(", ", FuzzTargets.Names));
                return 0;
            }
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return Usage($"Unexpected argument '{args[i]}'.");
            }
            string name = args[i][2..];
            bool flag = name is "worker" or "keep-inputs";
            // Apart from the two flags, an option takes the next argument as its value, whatever
            // that looks like. As the last argument it gets an empty text, so a trailing --seed
            // ends in a usage error and not in the default of 1. A repeated option keeps its last
            // value.
            values[name] = flag ? "true" : i + 1 < args.Length ? args[++i] : "";
        }
        string target = values.GetValueOrDefault("target", "");
        if (FuzzTargets.Create(target) == null)
        {
            return Usage($"Unknown target '{target}'. Targets: {string.Join(", ", FuzzTargets.Names)}.");
        }
        string? content = values.TryGetValue("content", out string? c) ? Path.GetFullPath(c) : FindContent();
        if (content == null || !Directory.Exists(content))
        {
            return Usage("No content folder: pass --content DIR.");
        }
        // TryNumber lets no negative number through, so only jobs needs a range check here. The
        // from and to values matter to a worker alone; their defaults leave its range open at the
        // top.
        if (!TryNumber(values, "count", 1000, out long count) || !TryNumber(values, "seed", 1, out long seed)
            || !TryNumber(values, "hang-seconds", 5, out long hangSeconds) || !TryNumber(values, "max-alloc-mb", 1024, out long maxMb)
            || !TryNumber(values, "from", 0, out long from) || !TryNumber(values, "to", long.MaxValue, out long to)
            || !TryNumber(values, "jobs", 1, out long jobs) || jobs < 1 || jobs > 256)
        {
            return Usage("--count, --seed, --from, --hang-seconds and --max-alloc-mb take whole numbers; --jobs 1 to 256.");
        }
        var settings = new FuzzSettings(target, count, (int)seed, content, Path.GetFullPath(values.GetValueOrDefault("out", "fuzz-out")),
            TimeSpan.FromSeconds(hangSeconds), maxMb * 1024 * 1024, values.ContainsKey("keep-inputs"), (int)jobs);
        Directory.CreateDirectory(settings.OutputFolder);

        // The worker test must stay ahead of the replay test: a worker may carry --replay too, and
        // would otherwise start a supervisor of its own.
        if (values.ContainsKey("worker"))
        {
            return FuzzWorker.Run(settings, from, to, values.GetValueOrDefault("replay"));
        }
        if (values.TryGetValue("replay", out string? replay))
        {
            // The worker would fail before its first input, which a replay used to pass over as nothing flagged.
            if (!File.Exists(replay))
            {
                return Usage($"No input file '{replay}' to replay.");
            }
            return new FuzzSupervisor(settings).Replay(Path.GetFullPath(replay));
        }
        return new FuzzSupervisor(settings).Run();
    }

    private static int Usage(string error)
    {
        Console.Error.WriteLine("Fuzz: " + error);
        Console.Error.WriteLine(Help);
        return 2;
    }

    /// <summary>
    /// An absent option succeeds with the fallback; one that is present but unreadable fails, so a
    /// typing error never turns silently into the default.
    /// </summary>
    private static bool TryNumber(Dictionary<string, string> values, string name, long fallback, out long value)
    {
        if (!values.TryGetValue(name, out string? text))
        {
            value = fallback;
            return true;
        }
        // NumberStyles.None allows digits only: "12" passes, while "-1", "+1", " 12", an empty
        // text and a value too large for a long are refused.
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Climbs from the current folder to the root: started in repo/tools/Fuzz, it tries content
    /// there, then in repo/tools, then in repo. The nearest match wins, and null makes Main ask for
    /// --content.
    /// </summary>
    private static string? FindContent()
    {
        for (DirectoryInfo? dir = new(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // The name alone is not enough: a content folder without both README.md and bundles is
            // passed over and the climb goes on.
            if (File.Exists(Path.Combine(candidate, "README.md")) && Directory.Exists(Path.Combine(candidate, "bundles")))
            {
                return candidate;
            }
        }
        return null;
    }
}
