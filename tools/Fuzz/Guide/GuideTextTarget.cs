using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Fuzz.Bundles;
using Fuzz.Manifests;
using NBGuide;

namespace Fuzz.Guide;

/// <summary>
/// Mutated guide texts (the sample tutorial's and one step of every kind) queued and started through the guide engine,
/// as a script hands them over from the server. The engine refuses a text that is not JSON with no steps and one of the
/// wrong shape with <see cref="GuideFormatException"/>; any other exception is an escape.
/// </summary>
public sealed partial class GuideTextTarget : IFuzzTarget
{
    private readonly List<string> seeds = new();
    private HeadlessHost host = null!;
    private int gid;

    /// <inheritdoc/>
    public string Name => "guide";

    /// <inheritdoc/>
    public string Description => "mutated guide texts (JSON tree edits and text edits) queued, started and reset by the guide engine";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        MorvaneHot.ClientSubsystems.Register();
        GuideManager.TemplateLoader = _ => null;
        string tutorial = File.ReadAllText(Path.Combine(settings.ContentFolder, "bundles", "lua", "lua2", "Game", "Tutorial.lua"));
        seeds.Add(TourText().Match(tutorial).Groups[1].Value);
        seeds.Add("""
            [{"type": 0, "path": "A/B", "tipStr": "t", "showEffect": false, "effectType": 2},
             {"type": 1, "from": "A", "to": "B", "tipStr": ""},
             {"type": 2, "story": "s"},
             {"type": 3, "path": "C", "tipStr": ""}]
            """);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        string seed = seeds[random.Next(seeds.Count)];
        if (random.Next(2) == 0 || JsonNode.Parse(seed) is not JsonNode tree)
        {
            return Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seed, random));
        }
        JsonNode? edited = tree;
        int edits = 1 + random.Next(4);
        for (int n = 0; n < edits && edited != null; n++)
        {
            edited = BundleMutator.EditTree(edited, random);
        }
        return Encoding.UTF8.GetBytes(edited?.ToJsonString() ?? "null");
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        GuideManager engine = GuideManager.Instance();
        try
        {
            GuideSum? queued = Call("Queue", () => engine.Queue(++gid, text, GuideSum.Type.force));
            Call("ActiveGuide", engine.ActiveGuide);
            Call("ActiveGuideJSON", () => engine.ActiveGuideJSON(text, GuideSum.Type.no_force));
            host.RunFrames(2);
            return queued == null ? "no-steps" : "queued-" + queued.GuideList.Count;
        }
        catch (GuideFormatException)
        {
            return "refused";
        }
        finally
        {
            Call("Reset", engine.Reset);
        }
    }

    private static T Call<T>(string name, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex) when (ex is not GuideFormatException)
        {
            throw new EscapeException(name, ex);
        }
    }

    private static void Call(string name, Action call) => Call(name, () => { call(); return 0; });

    [GeneratedRegex(@"local TOUR = \[\[(.*?)\]\]", RegexOptions.Singleline)]
    private static partial Regex TourText();
}
