using System.Globalization;
using System.Text;

namespace Engine.Rendering;

/// <summary>Reader of the shader text format described on <see cref="Shader.Parse"/>.</summary>
internal static class ShaderText
{
    public static Shader? Parse(string text, string fallbackName, out string error)
    {
        string name = fallbackName;
        int queue = RenderQueue.Geometry;
        var passes = new List<ShaderPass>();
        RenderState state = new();
        StringBuilder? vertex = null;
        StringBuilder? fragment = null;
        StringBuilder? current = null;
        bool passOpen = false;
        int lineNo = 0;

        bool ClosePass(out string closeError)
        {
            closeError = "";
            if (!passOpen)
            {
                return true;
            }
            if (fragment == null)
            {
                closeError = $"pass {passes.Count} has no @fragment program";
                return false;
            }
            passes.Add(new ShaderPass(vertex?.ToString(), fragment.ToString(), state));
            state = new RenderState();
            vertex = fragment = current = null;
            passOpen = false;
            return true;
        }

        foreach (string rawLine in (text ?? "").Split('\n'))
        {
            lineNo++;
            string line = rawLine.TrimEnd('\r');
            string trimmed = line.Trim();
            // This test comes before the section check, so a line starting with @ is a directive
            // even in the middle of a program.
            if (!trimmed.StartsWith('@'))
            {
                if (current != null)
                {
                    current.Append(line).Append('\n');
                }
                else if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                {
                    error = $"line {lineNo}: GLSL outside a @vertex or @fragment section";
                    return null;
                }
                continue;
            }
            string[] parts = trimmed.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            string directive = parts[0].ToLowerInvariant();
            string arg = parts.Length > 1 ? parts[1].Trim() : "";
            passOpen |= directive is "@blend" or "@zwrite" or "@ztest" or "@cull" or "@vertex" or "@fragment";
            switch (directive)
            {
                case "@shader" when arg.Length > 0:
                    name = arg;
                    break;
                case "@queue" when int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q):
                    queue = q;
                    break;
                case "@pass":
                    if (!ClosePass(out error)) return null;
                    passOpen = true;
                    break;
                case "@blend" when TryEnum(arg, out BlendMode blend):
                    state = state with { Blend = blend };
                    break;
                case "@zwrite" when arg is "on" or "off":
                    state = state with { ZWrite = arg == "on" };
                    break;
                case "@ztest" when arg is "on" or "off":
                    state = state with { ZTest = arg == "on" };
                    break;
                case "@cull" when TryEnum(arg, out CullMode cull):
                    state = state with { Cull = cull };
                    break;
                case "@vertex":
                    current = vertex = new StringBuilder();
                    break;
                case "@fragment":
                    current = fragment = new StringBuilder();
                    break;
                default:
                    error = $"line {lineNo}: unknown or malformed directive '{trimmed}'";
                    return null;
            }
        }
        if (!ClosePass(out error))
        {
            return null;
        }
        if (passes.Count == 0)
        {
            error = "no pass with a @fragment program";
            return null;
        }
        error = "";
        return new Shader(name, passes, queue);
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so IsDefined is needed: for a BlendMode "2" gives
    /// Additive, while "7" parses but is refused.
    /// </summary>
    private static bool TryEnum<T>(string text, out T value)
        where T : struct, Enum => Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value);
}
