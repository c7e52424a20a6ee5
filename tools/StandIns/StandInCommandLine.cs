namespace StandIns;

/// <summary>The stand-ins' own command line (when run alone): checked whole before any service starts.</summary>
public static class StandInCommandLine
{
    /// <summary>The help printed by --help and after a bad option.</summary>
    public const string Help = """
        Usage: StandIns [--content DIR]
          --content DIR   folder the content server serves (default: package/ next to the program)
          --help          show this help
        Every service binds 127.0.0.1 on a free port; the addresses are printed at start.
        """;

    /// <summary>
    /// Parses <paramref name="args"/>: true with the options (and whether help was asked for), or false with a one-line
    /// reason. A named content folder must exist: serving "every file missing" from a mistyped folder would look like a
    /// server fault.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out StandInOptions options, out bool showHelp, out string? error)
    {
        options = new StandInOptions();
        showHelp = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Count && args[i + 1].Length > 0:
                    options.ContentRoot = args[++i];
                    break;
                case "--help" or "-h":
                    showHelp = true;
                    break;
                default:
                    error = $"Unknown or incomplete option '{args[i]}'.";
                    return false;
            }
        }
        if (options.ContentRoot != null && !Directory.Exists(options.ContentRoot))
        {
            error = $"The content folder '{options.ContentRoot}' does not exist.";
            return false;
        }
        return true;
    }
}
