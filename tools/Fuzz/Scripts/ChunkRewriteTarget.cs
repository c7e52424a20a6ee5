using System.Text;
using Engine;
using Engine.Lua;
using Fuzz.Manifests;

namespace Fuzz.Scripts;

/// <summary>
/// Mutated Lua sources (the content's own scripts and a few tricky ones, under text edits or with whole statements put
/// in at line starts) through the chunk loader's
/// rewriter, which every downloaded chunk passes on LuaJIT. Flagged besides the harness's own checks: a rewritten text
/// whose lines no longer match the source's, and a source that compiles as it came but not once rewritten.
/// </summary>
public sealed partial class ChunkRewriteTarget : IFuzzTarget
{
    private static readonly string[] tricky =
    [
        "local s = [==[ while true do ]] end ]==] return s --[[ repeat ]] for i = 1, 2 do end",
        "local t = {} function t:m(...) return ... end repeat local x = t:m(1) until x ::l:: goto l",
        "return 'a\\\nb' .. \"\\\"do\\\\\" .. 0x1p-2 .. 1e+5 .. .5",
        "while (function() do return false end end)() do break end return 1",
    ];

    // Whole statements, each valid wherever a statement may stand: loops of every kind, loops inside loop headers and
    // function bodies, and text the rewriter must step over (long strings and comments across lines, escaped line
    // breaks) so the line map is tested too.
    private static readonly string[] statements =
    [
        "while false do end", "for i = 1, 0 do end", "for k in pairs({}) do end", "repeat until true",
        "do local f = function() return 1 end end", "if false then while true do end end",
        "for i = (function() while false do end return 1 end)(), 0 do end",
        "local function g() for i = 1, 0 do end end", "local s = [[\n while true do end\n]]", "--[==[\n repeat\n]==]",
        "local e = 'a\\\nb'", "local w = {f = function() repeat until true end}", "while (function() return false end)() do end",
        "local n = 0 while n < 2 do n = n + 1 end", "local t = setmetatable({}, {__index = function() return nil end})",
    ];

    private readonly List<string> seeds = new();
    private readonly List<string> errors = new();
    private LuaState state = null!;

    /// <inheritdoc/>
    public string Name => "rewrite";

    /// <inheritdoc/>
    public string Description => "mutated Lua sources through the chunk loader's budget-tick rewriter (line map and compile agreement)";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(settings.ContentFolder, "bundles"), "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            seeds.Add(File.ReadAllText(file));
        }
        seeds.AddRange(tricky);
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceivedThreaded += (m, _, t) =>
        {
            if (t == LogType.Error)
            {
                errors.Add(m);
            }
        };
        state = new LuaState("fuzz") { InstrumentsChunks = true };
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        string source = seeds[random.Next(seeds.Count)];
        int how = random.Next(8);
        if (how == 0)
        {
            // Text edits: mostly sources that no longer compile, which the rewriter must still keep line for line.
            return Encoding.UTF8.GetBytes(ManifestMutator.Mutate(source, random));
        }
        if (how <= 4)
        {
            // Token edits that keep a source compiling: comments, strings, numbers and names in their tricky forms.
            return Encoding.UTF8.GetBytes(LuaTokens.Mutate(source, random));
        }
        // Statements put in at line starts: most sources still compile, so the rewritten text is compiled and
        // compared too, and the loops and line-spanning text meet the rewriter in the content's own code.
        var lines = source.Split('\n').ToList();
        for (int i = 0, n = 1 + random.Next(4); i < n; i++)
        {
            int at = random.Next(lines.Count + 1);
            // Mostly where a statement begins, outside strings and comments, so the source still compiles.
            for (int tries = 0; tries < 20 && random.Next(8) != 0 && !StatementStart(lines, at); tries++)
            {
                at = random.Next(lines.Count + 1);
            }
            string statement = statements[random.Next(statements.Length)];
            if (at < lines.Count && random.Next(2) == 0)
            {
                // On the same line as the code there: the rewritten line must still carry both.
                lines[at] = statement + " " + lines[at];
            }
            else
            {
                lines.Insert(at, statement);
            }
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        byte[] rewritten;
        try
        {
            rewritten = LuaChunkRewriter.Rewrite(input, gotoIsKeyword: Engine.Lua.Native.LuaNative.IsLuaJit);
        }
        catch (Exception ex)
        {
            throw new EscapeException("LuaChunkRewriter.Rewrite", ex);
        }
        if (Lines(rewritten) != Lines(input) + 1)
        {
            throw new EscapeException("LuaChunkRewriter.Rewrite", new InvalidDataException($"{Lines(input)} lines became {Lines(rewritten)}"));
        }
        errors.Clear();
        LuaFunction? chunk;
        try
        {
            chunk = state.LoadChunk(input, "fuzz");
        }
        catch (Exception ex)
        {
            throw new EscapeException("LuaState.LoadChunk", ex);
        }
        chunk?.Dispose();
        state.Tick();
        if (errors.Any(e => e.Contains("not with its budget ticks", StringComparison.Ordinal)))
        {
            throw new EscapeException("LuaState.LoadChunk", new InvalidDataException(errors[0]));
        }
        return chunk != null ? "compiles" : "refused";
    }

    // A line that opens with a statement's first word, not inside a string or comment running across lines.
    private static bool StatementStart(List<string> lines, int at)
    {
        if (at == lines.Count)
        {
            return true;
        }
        if (!StatementWord().IsMatch(lines[at]))
        {
            return false;
        }
        // A return or break ends its block: nothing may follow it there.
        string? previous = lines.Take(at).LastOrDefault(l => l.Trim().Length > 0)?.Trim();
        if (previous != null && (previous.StartsWith("return", StringComparison.Ordinal) || previous.StartsWith("break", StringComparison.Ordinal)))
        {
            return false;
        }
        string before = string.Join('\n', lines.Take(at));
        return !LuaTokens.InsideText(before + "\n" + lines[at], before.Length + 1);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*(local\s|if\s|for\s|while\s|repeat\b|return\b|do\b|function\s|end\b|[A-Za-z_][A-Za-z0-9_.:]*\s*(=|\())")]
    private static partial System.Text.RegularExpressions.Regex StatementWord();

    private static int Lines(ReadOnlySpan<byte> text) => text.Count((byte)'\n');
}
