using System.Text;
using Engine;
using Engine.Lua;
using Fuzz.Manifests;

namespace Fuzz.Scripts;

/// <summary>
/// Mutated Lua sources (the content's own scripts and a few tricky ones, under text edits) through the chunk loader's
/// rewriter, which every downloaded chunk passes on LuaJIT. Flagged besides the harness's own checks: a rewritten text
/// whose lines no longer match the source's, and a source that compiles as it came but not once rewritten.
/// </summary>
public sealed class ChunkRewriteTarget : IFuzzTarget
{
    private static readonly string[] tricky =
    [
        "local s = [==[ while true do ]] end ]==] return s --[[ repeat ]] for i = 1, 2 do end",
        "local t = {} function t:m(...) return ... end repeat local x = t:m(1) until x ::l:: goto l",
        "return 'a\\\nb' .. \"\\\"do\\\\\" .. 0x1p-2 .. 1e+5 .. .5",
        "while (function() do return false end end)() do break end return 1",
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
    public byte[] Generate(Random random) => Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seeds[random.Next(seeds.Count)], random));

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

    private static int Lines(ReadOnlySpan<byte> text) => text.Count((byte)'\n');
}
