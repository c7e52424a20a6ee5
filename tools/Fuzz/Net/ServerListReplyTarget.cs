using System.Text;
using System.Text.Json.Nodes;
using BundleBuilder;
using Engine;
using Engine.Hosting;
using Fuzz.Bundles;
using Fuzz.Manifests;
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
        // The refusal that is not JSON only takes text edits.
        if (random.Next(4) == 0 || !seed.StartsWith('{') || JsonNode.Parse(seed) is not JsonNode tree)
        {
            return Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random));
        }
        JsonNode? edited = tree;
        int edits = 1 + random.Next(4);
        // Most tree edits keep the types the reply's fields bind to, so the reply gets past its reading.
        bool keepTypes = random.Next(3) != 0;
        for (int n = 0; n < edits && edited != null; n++)
        {
            edited = keepTypes ? BundleMutator.EditKeepingTypes(edited, random) : BundleMutator.EditTree(edited, random);
        }
        return Encoding.UTF8.GetBytes(edited?.ToJsonString() ?? "null");
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        try
        {
            return start.OnHttpRequestResponed(Encoding.UTF8.GetString(input)).ToString();
        }
        catch (Exception ex)
        {
            // What the start-up does with it too: the next address is tried.
            return "refused-" + ex.GetType().Name;
        }
    }
}
