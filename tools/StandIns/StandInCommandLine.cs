namespace StandIns;

/// <summary>The stand-ins' own command line (when run alone): checked whole before any service starts.</summary>
public static class StandInCommandLine
{
    /// <summary>The help printed by --help and after a bad option.</summary>
    public const string Help = """
        Usage: StandIns [--content DIR] [--sign-on ANSWER] [--content-fault MODE[:NAME][@TIMES]] [--no-log]
          --content DIR   folder the content server serves (default: server/ next to the program,
                          else package/)
          --sign-on ANSWER  how the server list answers: succeed (default), server-closed (214),
                          orilo-closed (215), must-upgrade (203), refuse, bad-reply, silent
          --content-fault MODE[:NAME][@TIMES]
                          make the content server misbehave: error (HTTP 500), stall (half the
                          body, then nothing), cut (half the body, then the connection drops),
                          wrong-bytes (every byte inverted), oversize (the file, then bytes without
                          end), healthy; for the bundle NAME (and the
                          patches that make it), 'manifest2' or a patch hash, else for every file;
                          for the first TIMES matching requests, else for good
          --no-log        the successful server list leaves the client's logging off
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
                case "--sign-on" when i + 1 < args.Count && TryParseAnswer(args[i + 1], out SignOnAnswer answer):
                    options.SignOn = answer;
                    i++;
                    break;
                case "--content-fault" when i + 1 < args.Count:
                    if (!ContentFault.TryParse(args[++i], out ContentFault fault, out string? faultError))
                    {
                        error = "--content-fault: " + faultError;
                        return false;
                    }
                    options.ContentFault = fault;
                    break;
                case "--no-log":
                    options.OpenLog = false;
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

    /// <summary>Reads a sign-on answer as the command line spells it ("must-upgrade") or as the enum does ("MustUpgrade").</summary>
    public static bool TryParseAnswer(string text, out SignOnAnswer answer) =>
        Enum.TryParse(text.Replace("-", string.Empty, StringComparison.Ordinal), ignoreCase: true, out answer)
        && Enum.IsDefined(answer) && !int.TryParse(text, out _);
}
