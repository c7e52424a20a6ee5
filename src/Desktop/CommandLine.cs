/*
 * Turns the argument list into one ProgramOptions value and builds the help text that
 * DesktopProgram prints. TryParse walks the arguments once, splitting name from value, refusing
 * repeats and converting each value as it goes, and stops at the first error. Rules that involve
 * two options wait until the walk is over, so the options may come in any order. The help text is
 * put together once, when the class is initialised, by wrapping the sample scenes' names into a
 * template.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Parses the program's command line; rejects anything it does not know rather than guessing.</summary>
public static class CommandLine
{
    /// <summary>The short help printed by --help and after a bad option; its scene list is the samples' own.</summary>
    public static string HelpText { get; } = HelpTemplate.Replace("{samples}", SampleList(), StringComparison.Ordinal);

    /// <summary>
    /// A constant, so the HelpText initializer above can already read it; a static field declared
    /// here would still be null at that moment. The {samples} line carries no indent of its own
    /// because SampleList indents each line it returns.
    /// </summary>
    private const string HelpTemplate = """
        Usage: Client.Desktop [options]
          --headless          run without a window (fixed 1/60 s frames)
          --worker-copies     headless too, copy package files on worker threads
                              as the window does (default: within the frame)
          --frames N          quit after N frames (0 = run until closed; default 0)
          --screenshot FILE   write a PNG of the window after the last frame
                              (without --frames: after frame 30, then keep running)
          --data-dir DIR      writable folder for preferences and caches
          --servers local|settings|URL
                              server-list addresses; 'local' (default) starts the
                              stand-in services in-process on loopback, 'settings'
                              uses those of client-settings.json next to the program
          --content-fault MODE[:NAME][@TIMES]
                              make the local content server misbehave (needs
                              --servers local): error (HTTP 500), stall, cut
                              (transfer cut short), wrong-bytes, oversize (the
                              file, then bytes without end), healthy; for the
                              bundle NAME (and its patches), else every file; for
                              the first TIMES matching requests, else for good
          --sign-on ANSWER    how the in-process server-list stand-in answers:
                              succeed (default), server-closed (214),
                              orilo-closed (215), must-upgrade (203), refuse,
                              bad-reply or silent (only with '--servers local')
          --bundle-size MIB   the silent-download limit the local server list
                              sends (default 50; 0 asks before every download;
                              only with '--servers local')
          --network wifi|carrier|none
                              the network the client sees, standing in for the
                              phone's radio (default: the "network" key of
                              client-settings.json, else a local network with the
                              stand-ins and the machine's own otherwise)
          --scene NAME        what to show: Login (default; the client's start:
                              default bundles, login scene, CN sign-in, server
                              list, "Main"; F8 signs out and restarts), or a
        {samples}
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --help              show this help
        Exit codes: 0 done, 1 failed (see the log), 2 bad command line,
        3 no display or no OpenGL 3.3 for a window (use --headless).
        """;

    /// <summary>
    /// Spaces put before each line of the sample list. They count towards HelpWidth, which leaves
    /// 50 characters for words.
    /// </summary>
    private const int HelpIndent = 30;
    private const int HelpWidth = 80;

    /// <summary>
    /// Limits each side on its own, while MaxPixels limits the product: 1L &lt;&lt; 25 is
    /// 33,554,432, so 16384 x 2048 just passes and 16384 x 2049 does not.
    /// </summary>
    private const int MaxSize = 16384;
    // Each side may reach MaxSize, but not both: a window (and its screenshot) of 16384 x 16384 is 1 GiB of pixels.
    private const long MaxPixels = 1L << 25;

    /// <summary>
    /// Parses <paramref name="args"/>. On success returns true with the options; otherwise false with
    /// a one-line reason naming the option. Both "--name value" and "--name=value" are accepted; an option
    /// given twice is an error.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out ProgramOptions options, out string? error)
    {
        // Starts from the defaults; each accepted option then replaces this value with a changed
        // copy. After a failure it holds whatever was parsed so far, so callers should use it only
        // when the result is true.
        options = new ProgramOptions();
        error = null;
        // Besides catching repeats, this tells the checks after the loop whether an option was
        // typed at all, which its value alone may not show. Names are case-sensitive.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first '=' splits, so "--data-dir=a=b" gives the value "a=b". Arguments
            // without a leading "--" stay whole: "-h=1" ends up as an unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // Both spellings of help share one entry, so "-h --help" counts as a repeat, just as
            // "--width=800 --width 900" does.
            if (!seen.Add(name is "-h" ? "--help" : name))
            {
                error = $"Option '{name}' is given more than once.";
                return false;
            }
            // Keep this list in step with the switch below. An option with a value that is missing
            // here would reach its case with an empty string, and its value would be read as the
            // next option.
            bool takesValue = name is "--frames" or "--screenshot" or "--data-dir" or "--servers" or "--scene" or "--width" or "--height" or "--content-fault" or "--sign-on" or "--network" or "--bundle-size";
            // Comes before the switch, so an unknown "--foo=1" is reported as taking no value
            // rather than as unknown.
            if (!takesValue && inlineValue != null)
            {
                error = $"Option '{name}' takes no value.";
                return false;
            }
            string value = string.Empty;
            if (takesValue)
            {
                if (inlineValue != null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Moves the index past the value so that the loop does not read it as an
                    // option. A following argument that starts with "--" is not taken, so such a
                    // value has to be written inline, as in "--data-dir=--x". A single dash is
                    // taken: "--frames -5" gets this far and is then refused as a number.
                    value = args[++i];
                }
                else
                {
                    error = $"Option '{name}' needs a value.";
                    return false;
                }
                // Reached by "--data-dir=" or by an empty quoted argument.
                if (value.Length == 0)
                {
                    error = $"Option '{name}' needs a non-empty value.";
                    return false;
                }
            }
            switch (name)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                // Matters only together with --headless: DesktopProgram copies files within the
                // frame only when headless is set and this is not.
                case "--worker-copies":
                    options = options with { WorkerCopies = true };
                    break;
                // Parsing goes on after this, so a bad option later on the line still fails
                // instead of showing the help.
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryInt(value, 0, int.MaxValue, out int frames))
                    {
                        error = $"Option '--frames' needs a whole number of 0 or more, not '{value}'.";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--width" or "--height":
                    if (!TryInt(value, 1, MaxSize, out int size))
                    {
                        error = $"Option '{name}' needs a whole number from 1 to {MaxSize}, not '{value}'.";
                        return false;
                    }
                    options = name == "--width" ? options with { Width = size } : options with { Height = size };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = value };
                    break;
                case "--scene":
                    if (value != MorvaneHot.ClientApp.LoginSceneName && !Samples.SampleScenes.Contains(value))
                    {
                        error = $"Option '--scene' needs one of {string.Join(", ", Samples.SampleScenes.Names.Prepend(MorvaneHot.ClientApp.LoginSceneName))}, not '{value}'.";
                        return false;
                    }
                    options = options with { Scene = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--servers":
                    // A null address without ServersFromSettings is what makes DesktopProgram
                    // start the in-process services.
                    if (value == "local")
                    {
                        options = options with { ServerListUrl = null };
                    }
                    else if (value == "settings")
                    {
                        options = options with { ServersFromSettings = true };
                    }
                    else if (Uri.TryCreate(value, UriKind.Absolute, out Uri? url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
                    {
                        // The scheme test is needed because an absolute address may be of another
                        // kind, such as a file path.
                        options = options with { ServerListUrl = url };
                    }
                    else
                    {
                        error = $"Option '--servers' needs 'local', 'settings' or an http(s) address, not '{value}'.";
                        return false;
                    }
                    break;
                case "--content-fault":
                    if (!StandIns.ContentFault.TryParse(value, out StandIns.ContentFault fault, out string? faultError))
                    {
                        error = "Option '--content-fault': " + faultError;
                        return false;
                    }
                    options = options with { ContentFault = fault };
                    break;
                case "--sign-on":
                    if (!StandIns.StandInCommandLine.TryParseAnswer(value, out StandIns.SignOnAnswer answer))
                    {
                        error = $"Option '--sign-on' needs one of succeed, server-closed, orilo-closed, must-upgrade, refuse, bad-reply, silent, not '{value}'.";
                        return false;
                    }
                    options = options with { SignOn = answer };
                    break;
                case "--bundle-size":
                    if (!TryInt(value, 0, 1_000_000, out int bundleSize))
                    {
                        error = $"Option '--bundle-size' needs a whole number of MiB from 0 to 1000000, not '{value}'.";
                        return false;
                    }
                    options = options with { BundleSizeMiB = bundleSize };
                    break;
                case "--network":
                    // The pattern both rejects null and unwraps the result, so network is set
                    // whenever the code goes on.
                    if (MorvaneHot.ClientSettings.ParseNetwork(value) is not Engine.NetworkReachability network)
                    {
                        error = $"Option '--network' needs one of wifi, carrier, none, not '{value}'.";
                        return false;
                    }
                    options = options with { Network = network };
                    break;
                // Stray words land here too, such as a second value after an option that takes
                // one.
                default:
                    error = $"Unknown option '{arg}'.";
                    return false;
            }
        }
        // Checked after the loop because either side may have been left at its default, and the
        // limit applies to the pair.
        if ((long)options.Width * options.Height > MaxPixels)
        {
            error = $"The window size {options.Width} x {options.Height} is more than {MaxPixels} pixels; choose a smaller '--width' or '--height'.";
            return false;
        }
        if (options.ContentFault != null && (options.ServerListUrl != null || options.ServersFromSettings))
        {
            error = "Option '--content-fault' needs the local content server: it cannot be used with '--servers settings' or an address.";
            return false;
        }
        // Asks whether the option was typed, not what it holds, so even spelling out the default
        // is refused with other servers.
        if (seen.Contains("--bundle-size") && (options.ServerListUrl != null || options.ServersFromSettings))
        {
            error = "Option '--bundle-size' tells the in-process stand-ins what to send: it needs '--servers local'.";
            return false;
        }
        if (seen.Contains("--sign-on") && (options.ServerListUrl != null || options.ServersFromSettings))
        {
            error = "Option '--sign-on' tells the in-process stand-ins how to answer: it needs '--servers local'.";
            return false;
        }
        // The headless host never reports a screenshot as written, so such a run would only fail
        // at its end.
        if (options.Headless && options.Screenshot != null)
        {
            error = "Option '--screenshot' needs the window: it cannot be used with '--headless'.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "+5", "-5", " 5" and "1,000" all fail, and so does a
    /// number too large for int, such as 3000000000. Both bounds are inclusive.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    // "sample: Scripted (...), Demo (...) or UI (...)", wrapped to the help's column.
    private static string SampleList()
    {
        IReadOnlyList<(string Name, string Shows)> all = Samples.SampleScenes.All;
        var words = new List<string> { "sample:" };
        for (int i = 0; i < all.Count; i++)
        {
            // The last entry gets no separator, the one before it " or", earlier ones a comma.
            string separator = i == all.Count - 1 ? "" : i == all.Count - 2 ? " or" : ",";
            // Splitting at spaces lets a line break fall inside a description and makes "or" a
            // word of its own.
            words.AddRange((all[i].Name + " (" + all[i].Shows + ")" + separator).Split(' '));
        }
        var lines = new List<string>();
        string line = "";
        foreach (string word in words)
        {
            // The 1 is the joining space. With an indent of 30, a line of 44 characters still
            // takes a 5-letter word (30 + 44 + 1 + 5 = 80) but not a 6-letter one. The length test
            // keeps a word that is too long from leaving an empty line before it.
            if (line.Length > 0 && HelpIndent + line.Length + 1 + word.Length > HelpWidth)
            {
                lines.Add(new string(' ', HelpIndent) + line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        // The loop stores a line only when the next word overflows it, so the last one is added
        // here.
        lines.Add(new string(' ', HelpIndent) + line);
        return string.Join("\n", lines);
    }
}
