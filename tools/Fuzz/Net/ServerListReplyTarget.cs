using System.Text;
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine;
using Engine.Hosting;
using Fuzz.Bundles;
using Fuzz.Manifests;
using MorvaneHot;
using StandIns;

namespace Fuzz.Net;

/// <summary>
/// Mutated server-list replies (the sign-on stand-in's success and refusal answers over the built content/), handled
/// by the start-up as one that came over the network. The start-up takes any exception out of the reply as a failed
/// attempt, so only a hang, a runaway allocation or a crash is flagged.
/// </summary>
public sealed class ServerListReplyTarget : IFuzzTarget
{
    private readonly List<string> seeds = new();
    private GameStart start = null!;

    /// <inheritdoc/>
    public string Name => "reply";

    /// <inheritdoc/>
    public string Description => "mutated server-list replies (JSON tree edits and text edits) through the start-up's reply handling";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        _ = new HeadlessHost();
        string root = Path.Combine(settings.OutputFolder, Name + "-" + Environment.ProcessId);
        string built = Path.Combine(root, "content");
        BuildResult result = ContentBuilder.Build(settings.ContentFolder, built);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("content/ does not build: " + string.Join("; ", result.Errors));
        }
        Application.PersistentDataPath = Path.Combine(root, "data");
        Application.StreamingAssetsPath = Path.Combine(built, "package");
        ManifestChecks.TakeCacheFolder();
        Logger.DEBUG = false;
        Uri[] cdn = [new("http://127.0.0.1:1/"), new("http://127.0.0.1:2/")];
        foreach (SignOnAnswer answer in Enum.GetValues<SignOnAnswer>().Where(a => a != SignOnAnswer.Silent))
        {
            seeds.Add(SignOnReply.Build(answer, cdn, "127.0.0.1:3", Path.Combine(built, ServerContent.OutputFolder), openLog: false)!);
        }
        GameStart.ShowBox = _ => { };
        // "Main" exists, as on a soft restart: a reply that gets through goes on with no bundle update to run.
        _ = new GameObject(GameStart.MainGOName);
        start = new GameObject("Main Camera").AddComponent<GameStart>();
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        string seed = seeds[random.Next(seeds.Count)];
        if (!seed.StartsWith('{') && random.Next(3) != 0)
        {
            // The refusal that is not JSON tests only the first reading: most inputs start from a JSON reply.
            seed = seeds.First(s => s.StartsWith('{'));
        }
        // The refusal that is not JSON only takes text edits.
        if (random.Next(10) == 0 || !seed.StartsWith('{') || JsonNode.Parse(seed) is not JsonObject tree)
        {
            return Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random));
        }
        JsonNode? edited = tree;
        int edits = 1 + random.Next(4);
        // Most tree edits keep the types the reply's fields bind to, so the reply gets past its typed reading.
        bool keepTypes = random.Next(6) != 0;
        for (int n = 0; n < edits && edited != null; n++)
        {
            edited = keepTypes ? BundleMutator.EditKeepingTypes(edited, random) : BundleMutator.EditTree(edited, random);
        }
        if (edited is JsonObject reply)
        {
            EditFields(reply, random);
        }
        return Encoding.UTF8.GetBytes(edited?.ToJsonString() ?? "null");
    }

    // Edits that know the fields: the compact manifest edited inside its Base64 (so it still decodes and its reader
    // meets the edits), and the addresses given other forms (lists, ports, schemes, separators).
    private static void EditFields(JsonObject reply, Random random)
    {
        if (random.Next(3) == 0 && reply["mf_d"] is JsonValue manifest && manifest.TryGetValue(out string? base64))
        {
            try
            {
                string text = Encoding.UTF8.GetString(Convert.FromBase64String(base64));
                reply["mf_d"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(ManifestMutator.Mutate(text, random)));
            }
            catch (FormatException)
            {
            }
        }
        string[] fields = ["bd_url", "s_url", "c_d_url", "down_icon", "up_icon", "s_h_url", "feed_url", "pay_url"];
        for (int n = random.Next(3); n > 0; n--)
        {
            string field = fields[random.Next(fields.Length)];
            reply[field] = addresses[random.Next(addresses.Length)];
        }
        if (random.Next(6) == 0)
        {
            var probes = new JsonArray();
            for (int i = random.Next(6); i > 0; i--)
            {
                probes.Add(addresses[random.Next(addresses.Length)]);
            }
            reply["check_url"] = probes;
        }
    }

    private static readonly string[] addresses =
    [
        "http://127.0.0.1:1/", "http://127.0.0.1:1/;http://127.0.0.1:2/", ";;", ";http://127.0.0.1:1/;", "127.0.0.1:3", "127.0.0.1:", ":3",
        "127.0.0.1:65536", "127.0.0.1:-1", "[::1]:3", "http://[::1]:1/", "ftp://127.0.0.1/", "file:///etc/passwd", "http://", "//127.0.0.1/",
        "http://127.0.0.1:1/../../x", "http://user:pass@127.0.0.1:1/", "http://127.0.0.1:99999999999/", "javascript:alert(1)", "http://%00/",
        "http://127.0.0.1:1/" + new string('a', 3000), "HTTP://127.0.0.1:1", " http://127.0.0.1:1/ ", "http://127.0.0.1:1/a b", @"\\host\share",
    ];

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string outcome;
        try
        {
            outcome = start.OnHttpRequestResponed(Encoding.UTF8.GetString(input)).ToString();
        }
        catch (Exception ex)
        {
            // What the start-up does with it too: the next address is tried.
            return "refused-" + ex.GetType().Name;
        }
        // The update then reads the reply's compact manifest from memory, as it does after a reply.
        if (BaseDefine.ManifestFromSSO is { Length: > 0 } bytes)
        {
            BaseDefine.ManifestFromSSO = null;
            MyManifest? compact = ManifestChecks.Call("MyManifest.ReadFrom", () =>
            {
                using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
                return MyManifest.ReadFrom(reader);
            });
            if (compact == null)
            {
                return outcome + "-manifest-refused";
            }
            foreach (string bundle in compact.bundleHashMap.Keys)
            {
                ManifestChecks.InCache(bundle);
            }
        }
        return outcome;
    }
}
