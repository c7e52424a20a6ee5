using System.Globalization;
using System.Text.RegularExpressions;

namespace StandIns;

/// <summary>
/// A content-server fault: its mode, whom it hits (null: every content request; else a bundle name, which also covers
/// the patches that produce that bundle, "manifest2", or a patch's source hash) and, when <see cref="Times"/> is above
/// 0, for how many of the matching requests before the server is healthy again. Written "MODE[:NAME][@TIMES]", e.g.
/// "wrong-bytes:lualocale_10@6".
/// </summary>
public sealed partial record ContentFault(ContentFaultMode Mode, string? Target = null, int Times = 0)
{
    /// <summary>No fault.</summary>
    public static readonly ContentFault None = new(ContentFaultMode.Healthy);

    /// <summary>The modes as the command line spells them.</summary>
    public const string ModeNames = "healthy, error (HTTP 500), stall, cut, wrong-bytes, oversize";

    /// <summary>Reads "MODE[:NAME][@TIMES]"; false with a one-line reason when the text is not one.</summary>
    public static bool TryParse(string text, out ContentFault fault, out string? error)
    {
        fault = None;
        Match m = FaultPattern().Match(text ?? string.Empty);
        if (!m.Success)
        {
            error = $"'{text}' is not MODE[:NAME][@TIMES] (modes: {ModeNames}; NAME a bundle, 'manifest2' or a patch's hash; TIMES a whole number from 1).";
            return false;
        }
        string word = m.Groups["mode"].Value.Replace("-", string.Empty, StringComparison.Ordinal);
        if (word == "500")
        {
            word = nameof(ContentFaultMode.Error);
        }
        if (!Enum.TryParse(word, ignoreCase: true, out ContentFaultMode mode) || !Enum.IsDefined(mode) || int.TryParse(word, out _))
        {
            error = $"'{m.Groups["mode"].Value}' is not a content fault; use one of {ModeNames}.";
            return false;
        }
        int times = 0;
        if (m.Groups["times"].Success
            && (!int.TryParse(m.Groups["times"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1))
        {
            error = $"The count in '{text}' must be a whole number from 1 to {int.MaxValue}.";
            return false;
        }
        fault = new ContentFault(mode, m.Groups["name"].Success ? m.Groups["name"].Value : null, times);
        error = null;
        return true;
    }

    /// <summary>The fault as <see cref="TryParse"/> reads it.</summary>
    public override string ToString()
    {
        string mode = Mode == ContentFaultMode.WrongBytes ? "wrong-bytes" : Mode.ToString().ToLowerInvariant();
        return mode + (Target != null ? ":" + Target : string.Empty) + (Times > 0 ? "@" + Times.ToString(CultureInfo.InvariantCulture) : string.Empty);
    }

    [GeneratedRegex("^(?<mode>[A-Za-z0-9-]+)(:(?<name>[A-Za-z0-9_.-]+))?(@(?<times>[0-9]{1,10}))?$")]
    private static partial Regex FaultPattern();
}
