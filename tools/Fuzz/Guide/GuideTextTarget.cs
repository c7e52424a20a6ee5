using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Fuzz.Bundles;
using Fuzz.Manifests;
using NBGuide;

namespace Fuzz.Guide;

/// <summary>
/// Mutated guide texts (the sample tutorial's, one step of every kind, and step lists put together from every kind
/// with targets on a screen of buttons) queued, started, stepped through and reset by the guide engine, as a script
/// hands them over from the server. The guide's screens come from the shipped templates, so the steps find their
/// targets, show their arrows and story panels, time out on missing targets and advance on clicks. The engine
/// refuses a text that is not JSON with no steps and one of the wrong shape with <see cref="GuideFormatException"/>;
/// any other exception is an escape.
/// </summary>
public sealed partial class GuideTextTarget : IFuzzTarget
{
    // The screen's targets: what the step lists point at, and what mutated paths mostly still find.
    private static readonly string[] targets =
    [
        "GameUI Root/Panel/Send", "GameUI Root/Panel/Box", "GameUI Root/MessageBox/OK", "A/B", "A", "C", "GameUI Root/Panel/Hidden",
    ];

    // Paths no target has, or that a naive lookup could take badly.
    private static readonly string[] oddPaths =
    [
        "", "/", "//", "GameUI Root", "GameUI Root/Panel/Send/", "GameUI Root//Panel/Send", "../A", "Missing/Path", "A/B/C/D",
        "\u0000", "🙂/🙂", "GameUI Root/Panel/Send/Nope",
    ];

    private static readonly string[] texts = ["", "t", "Tap here", "<b>bold</b>", "[ff0000]red[-]", "\n\n", "مرحبا", new string('x', 3000)];

    // Step types: the click (0), drag (1), story (2), building click (3) and camera move (4) kinds, a script-bound one
    // that no script serves here (20) and ones nothing binds.
    private static readonly int[] stepTypes = [0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 20, 7, -1];

    private readonly List<string> seeds = new();
    private HeadlessHost host = null!;
    private int gid;

    /// <inheritdoc/>
    public string Name => "guide";

    /// <inheritdoc/>
    public string Description => "mutated and assembled guide texts queued, started, stepped through and reset by the guide engine over a screen of targets";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        host = new HeadlessHost();
        // Frames render as the client's do, so the cameras collect their renderers: without a render phase the
        // culling index keeps every renderer marked since (the screens' draw calls, destroyed ones too).
        RenderPhase.InstallHeadless();
        MorvaneHot.ClientSubsystems.Register();
        Screen.SetSize(1280, 720);
        // The guide's templates as the client ships them, found through the bundle manager's fall-back to the
        // built-in resources; content/resources is copied as it stands into a build.
        Engine.Bundles.Resources.Root = Path.Combine(settings.ContentFolder, "resources");
        if (GuideManager.TemplateLoader(GuideManager.RootTemplate) == null)
        {
            throw new InvalidOperationException("the guide root template does not load from " + Engine.Bundles.Resources.Root);
        }
        // The camera-move step is bound only by scripts that want it; bound here, its text is read too. The sample
        // tutorial's step written in Lua is bound to its type as the tutorial binds it, over the built content's scripts.
        GuideManager.Instance().RegisterItem(4, typeof(MoveCameraGuideItem));
        ContentLua.Start(host, settings, Name);
        Logger.DEBUG = false;
        GuideManager.Instance().RegisterLuaItem(20, "Game/TutorialSlide");
        string tutorial = File.ReadAllText(Path.Combine(settings.ContentFolder, "bundles", "lua", "lua2", "Game", "Tutorial.lua"));
        seeds.Add(TourText().Match(tutorial).Groups[1].Value);
        seeds.Add("""
            [{"type": 0, "path": "A/B", "tipStr": "t", "showEffect": false, "effectType": 2},
             {"type": 1, "from": "A", "to": "B", "tipStr": ""},
             {"type": 2, "story": "s"},
             {"type": 3, "path": "C", "tipStr": ""},
             {"type": 4, "position": "1,2,3"}]
            """);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        switch (random.Next(8))
        {
            case 0:
                return Encoding.UTF8.GetBytes(ManifestMutator.Mutate(seeds[random.Next(seeds.Count)], random));
            case 1:
                JsonNode? edited = JsonNode.Parse(seeds[random.Next(seeds.Count)]);
                for (int n = 1 + random.Next(4); n > 0 && edited != null; n--)
                {
                    edited = BundleMutator.EditTree(edited, random);
                }
                return Encoding.UTF8.GetBytes(edited?.ToJsonString() ?? "null");
            default:
                // A step list of every kind, put together with well-typed fields, then now and then edited keeping
                // the types: most such texts parse, so the searches, the screens and the steps' advance all run.
                JsonNode list = Assemble(random);
                for (int n = random.Next(3); n > 0; n--)
                {
                    list = BundleMutator.EditKeepingTypes(list, random);
                }
                return Encoding.UTF8.GetBytes(list.ToJsonString());
        }
    }

    private static JsonArray Assemble(Random random)
    {
        var steps = new JsonArray();
        for (int i = 0, n = random.Next(20) == 0 ? 0 : 1 + random.Next(7); i < n; i++)
        {
            int type = stepTypes[random.Next(stepTypes.Length)];
            var step = new JsonObject { ["type"] = type };
            switch (type)
            {
                case 0 or 3:
                    step["path"] = PathOf(random);
                    step["tipStr"] = texts[random.Next(texts.Length)];
                    if (random.Next(2) == 0)
                    {
                        step["showEffect"] = random.Next(2) == 0;
                    }
                    if (random.Next(2) == 0)
                    {
                        step["effectType"] = random.Next(-1, 4);
                    }
                    break;
                case 1:
                    step["from"] = PathOf(random);
                    step["to"] = PathOf(random);
                    step["tipStr"] = texts[random.Next(texts.Length)];
                    break;
                case 2:
                    step["story"] = texts[random.Next(texts.Length)];
                    break;
                case 4:
                    step["position"] = new[] { "1,2,3", "", "x", "1e39,0,0", "NaN,NaN,NaN", "1,2" }[random.Next(6)];
                    break;
            }
            steps.Add(step);
        }
        return steps;
    }

    private static string PathOf(Random random) => random.Next(5) != 0 ? targets[random.Next(targets.Length)] : oddPaths[random.Next(oddPaths.Length)];

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        string text = Encoding.UTF8.GetString(input);
        GuideManager engine = GuideManager.Instance();
        // A missing target times out within the input's frames.
        engine.TimeOutLimit = 0.3f;
        Dictionary<string, GameObject> screen = BuildScreen();
        try
        {
            bool direct = (input.Length & 1) == 0;
            GuideSum? queued = Call("Queue", () => engine.Queue(++gid, text, GuideSum.Type.force));
            Call("ActiveGuide", engine.ActiveGuide);
            if (direct)
            {
                Call("ActiveGuideJSON", () => engine.ActiveGuideJSON(text, GuideSum.Type.no_force));
            }
            if (queued == null)
            {
                Call("HeadlessHost.RunFrames", () => host.RunFrames(2));
                return "refused-no-steps";
            }
            // Step through: each round runs a few frames, then clicks the current step's target as a player would
            // (or, now and then, advances or jumps as a script does), until the guide ends.
            int steps = 0;
            for (int round = 0; round < 24; round++)
            {
                Call("HeadlessHost.RunFrames", () => host.RunFrames(3));
                if (!engine.InGuide)
                {
                    continue;
                }
                GuideItem? item = Call("CurrentGuideItem", engine.CurrentGuideItem);
                steps = Math.Max(steps, Call("CurrentStep", engine.CurrentStep) + 1);
                switch ((round + input.Length) % 5)
                {
                    case 0:
                        Call("NextStep", () => engine.NextStep(item?.TargetObject));
                        break;
                    case 1:
                        Call("JumpStep", () => engine.JumpStep(2));
                        break;
                    default:
                        if (item?.TargetObject is { } target && target)
                        {
                            Click(target);
                        }
                        break;
                }
            }
            // "reset": a search timed out or a step failed, and the engine dropped the guide.
            return engine.CurrentGuide == null ? "reset" : steps >= queued.GuideList.Count ? "finished" : "ran-part";
        }
        catch (GuideFormatException)
        {
            return "refused";
        }
        finally
        {
            Call("Reset", engine.Reset);
            foreach (GameObject root in screen.Values.Where(g => g.Transform.Parent == null))
            {
                EngineObject.DestroyImmediate(root);
            }
            host.RunFrame();
        }
    }

    // A screen of buttons under a UI root, each with a box collider of its size, at the paths the step lists name;
    // one of them hidden, so a search finds it but must wait.
    private static Dictionary<string, GameObject> BuildScreen()
    {
        var made = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (string path in targets)
        {
            GameObject? parent = null;
            string sofar = string.Empty;
            foreach (string part in path.Split('/'))
            {
                sofar = sofar.Length == 0 ? part : sofar + "/" + part;
                if (!made.TryGetValue(sofar, out GameObject? go))
                {
                    go = new GameObject(part) { Layer = UIRoot.UILayer };
                    if (parent == null)
                    {
                        go.AddComponent<UIRoot>();
                    }
                    else
                    {
                        go.Transform.SetParent(parent.Transform, false);
                        go.Transform.LocalPosition = new Vector3(made.Count * 37 % 500 - 250, made.Count * 53 % 300 - 150, 0);
                        go.AddComponent<UITexture>().SetDimensions(120, 40);
                        go.AddComponent<UIButton>();
                        go.AddComponent<BoxCollider>().Size = new Vector3(120, 40, 1);
                    }
                    made[sofar] = go;
                }
                parent = go;
            }
        }
        made["GameUI Root/Panel/Hidden"].SetActive(false);
        return made;
    }

    private void Click(GameObject target)
    {
        var pixel = new Vector2(target.Transform.Position.x + 640, target.Transform.Position.y + 360);
        Call("UICamera.Process", () => UICamera.Process(new UIPointer(pixel, true)));
        Call("UICamera.Process", () => UICamera.Process(new UIPointer(pixel, false)));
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
