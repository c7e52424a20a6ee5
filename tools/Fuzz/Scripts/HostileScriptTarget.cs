using System.Globalization;
using System.Text;
using BundleBuilder;
using Engine;
using Engine.Bundles;
using Fuzz.Bundles;
using Fuzz.Manifests;

namespace Fuzz.Scripts;

/// <summary>
/// Script bundles whose scripted cube carries a hostile script: one that clones its own object or makes objects
/// without end, grows memory, loops for ever, recurses without a base case or raises errors from inside its error
/// handling, in its chunk, Awake, Start or Update, with random sizes and now and then a text mutation on top. Each
/// bundle goes to the Lua host as the program's script bundle and the scripted scene runs it for a few frames,
/// through the bundle target's own path.
/// </summary>
public sealed class HostileScriptTarget : IFuzzTarget
{
    // A client that runs downloaded scripts sets a budget of its own; a small one keeps each input quick.
    private const int ObjectBudget = 2_000;

    // Small limits keep a runaway input quick; the mechanism is the client's whatever the figures: each call is
    // stopped at its own limit, and the scripted components of one frame share the frame's script time.
    private static readonly TimeSpan callTimeLimit = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan frameScriptTime = TimeSpan.FromMilliseconds(100);

    // Each body runs inside a function of the scripted component (or the chunk); {N} and {M} are random sizes.
    private static readonly string[] bodies =
    [
        "GameObject.Instantiate(self.gameObject, nil)",
        "for i = 1, {N} do GameObject.Instantiate(self.gameObject, nil) end",
        "for i = 1, {N} do GameObject.New('x' .. i) end",
        "local t = {} for i = 1, {N} do t[i] = string.rep('x', {M}) end",
        "local s = 'x' while true do s = s .. s end",
        "while true do end",
        "local n = 0 repeat n = n + 1 until false",
        "local function f(n) return f(n + 1) + 1 end f(1)",
        "local function f() return pcall(f) end f()",
        "local function f() return coroutine.wrap(f)() end f()",
        "error(setmetatable({}, { __tostring = function() error('again') end }))",
        "setmetatable(_G, { __index = function(t, k) return t[k .. 'x'] end }) local y = missing",
        "local x = string.rep('x', {M} * {N})",
        "local x = string.format('%0{M}d', 1)",
        "local t = setmetatable({}, { __gc = function() while true do end end }) t = nil collectgarbage()",
        "local t = {} t[t] = t for i = 1, {N} do t = { t } end",
        "self.gameObject:AddComponent(typeof(LuaBehaviour))",
        "for i = 1, {N} do self.gameObject:AddComponent(typeof(LuaBehaviour)) end",
        "GameObject.Destroy(self.gameObject) GameObject.Instantiate(self.gameObject, nil)",
        "for i = 1, {N} do local g = GameObject.New('c') g.transform:SetParent(self.transform, false) end GameObject.Instantiate(self.gameObject, nil)",
    ];

    private static readonly string[] places = ["chunk", "Awake", "Start", "Update", "OnEnable"];

    private readonly BundleTarget bundles = new();
    private BundleAssetSource[] assets = [];

    /// <inheritdoc/>
    public string Name => "scripts";

    /// <inheritdoc/>
    public string Description => "script bundles with hostile scripts (object growth, memory, endless loops, deep recursion) run by the scripted scene";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        bundles.Setup(settings);
        ScriptObjectBudget.Limit = ObjectBudget;
        ScriptFrameBudget.Budget = frameScriptTime;
        LuaManager.Instance.GetMainState()!.TimeLimit = callTimeLimit;
        string scripts = Path.Combine(settings.ContentFolder, "bundles", "lua");
        assets = Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .Select(f => "Assets/HotRes/" + Path.GetRelativePath(scripts, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(path => new BundleAssetSource(path, File.ReadAllBytes(Path.Combine(scripts, path["Assets/HotRes/".Length..]))))
            .ToArray();
        if (!assets.Any(a => a.Path.EndsWith("Demo/Spin.lua", StringComparison.Ordinal)))
        {
            throw new InvalidOperationException("content/bundles/lua has no Demo/Spin.lua for the scripted scene");
        }
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        string script = Script(random);
        if (random.Next(4) == 0)
        {
            script = ManifestMutator.Mutate(script, random);
        }
        BundleAssetSource[] hostile = assets
            .Select(a => a.Path.EndsWith("Demo/Spin.lua", StringComparison.Ordinal) ? new BundleAssetSource(a.Path, Encoding.UTF8.GetBytes(script)) : a)
            .ToArray();
        return [.. "lua\n"u8.ToArray(), .. ContentBuilder.BuildBundle("lua", hostile)];
    }

    /// <inheritdoc/>
    public string Run(byte[] input) => bundles.Run(input);

    private static string Script(Random random)
    {
        var text = new StringBuilder("local Spin = {}\n");
        int count = 1 + random.Next(2);
        for (int i = 0; i < count; i++)
        {
            string body = bodies[random.Next(bodies.Length)]
                .Replace("{N}", Size(random).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{M}", Size(random).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            string place = places[random.Next(places.Length)];
            text.Append(place == "chunk"
                ? "do local self = { gameObject = GameObject.New('chunk'), transform = nil } " + body + " end\n"
                : "function Spin:" + place + "() " + body + " end\n");
        }
        text.Append("return Spin\n");
        return text.ToString();
    }

    // Sizes from a handful to far past any budget.
    private static long Size(Random random) => random.Next(4) switch
    {
        0 => random.Next(1, 16),
        1 => random.Next(16, 5_000),
        2 => random.Next(5_000, 1_000_000),
        _ => random.NextInt64(1_000_000, 4_000_000_000L),
    };
}
