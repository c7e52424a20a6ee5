using System.Text;
using BundleBuilder;
using Engine;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Rendering;
using MorvaneHot;

namespace Fuzz.Bundles;

/// <summary>
/// Mutated copies of the real bundles built from content/, fed through what the client does with a bundle: open it,
/// list it, load every asset as each asset type, instantiate its templates, load its scenes, run frames under the
/// headless host, and hand script bundles to the Lua host. The other real bundles are open beside it, as in the program.
/// An input is the name of the bundle it stands for, a line break, and the bundle's bytes. The input's length picks how it
/// is opened and loaded (from memory, from a file, or with the staged loads run over frames), so every route is fuzzed.
/// </summary>
public sealed class BundleTarget : IFuzzTarget
{
    private const int FramesPerScene = 4;

    // Staged loads finish within a few frames; far more than that is a stuck load (the hang limit catches a stuck frame).
    private const int MaxFramesPerLoad = 600;

    // Limits of the Lua state, as a client guarding against runaway downloaded scripts sets them: a mutated
    // script that loops (or builds objects without end) is stopped with an error rather than counted as a hang.
    private static readonly TimeSpan scriptTimeLimit = TimeSpan.FromSeconds(1);
    private const long ScriptMemoryLimit = 256L * 1024 * 1024;

    private static readonly Type[] assetTypes =
    [
        typeof(EngineObject), typeof(TextAsset), typeof(Texture2D), typeof(Texture), typeof(Material), typeof(Shader), typeof(GameObject),
        typeof(AudioClip), typeof(Font), typeof(DataAsset), typeof(Camera), typeof(MeshRenderer), typeof(Transform), typeof(LuaBehaviour),
    ];

    private readonly Dictionary<string, byte[]> realBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipParts> parts = new(StringComparer.Ordinal);
    private readonly MemoryScripts scripts = new();
    private string[] names = [];
    private string resources = string.Empty;
    private string scratch = string.Empty;
    private HeadlessHost host = null!;

    /// <inheritdoc/>
    public string Name => "bundle";

    /// <inheritdoc/>
    public string Description => "mutated bundles of content/: open, list, load, instantiate, load scenes, run frames, register scripts";

    /// <inheritdoc/>
    public void Setup(FuzzSettings settings)
    {
        string built = Path.Combine(settings.OutputFolder, "content-" + Environment.ProcessId);
        BuildResult result = ContentBuilder.Build(settings.ContentFolder, built);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("content/ does not build: " + string.Join("; ", result.Errors));
        }
        string package = Path.Combine(built, "package");
        foreach (string file in Directory.GetFiles(package).Where(f => !Path.GetFileName(f).StartsWith("manifest", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            realBundles[name] = File.ReadAllBytes(file);
            parts[name] = ZipParts.Read(realBundles[name]);
        }
        names = realBundles.Keys.ToArray();
        resources = Path.Combine(built, "resources");
        scratch = Path.Combine(built, "input");

        // One host and one Lua state for the whole run, as one program run opens bundle after bundle: starting the
        // Lua host (registering the script surface) costs more than a whole input. Each input clears up after itself.
        host = new HeadlessHost();
        Prepare();
        StartLua(host);
    }

    /// <inheritdoc/>
    public byte[] Generate(Random random)
    {
        string name = names[random.Next(names.Length)];
        byte[] mutated = BundleMutator.Mutate(parts[name], random);
        return [.. Encoding.ASCII.GetBytes(name + "\n"), .. mutated];
    }

    /// <inheritdoc/>
    public string Run(byte[] input)
    {
        int newline = Array.IndexOf(input, (byte)'\n');
        string slot = Encoding.ASCII.GetString(input, 0, Math.Max(0, newline));
        byte[] bytes = input[(newline + 1)..];

        Prepare();
        try
        {
            // Scripts first, as the program registers them before it loads a scene: every input starts from the
            // script bundle it brings (or the real one), never from what an earlier input left in the store.
            scripts.Bytes = slot.StartsWith("lua", StringComparison.Ordinal) ? bytes : realBundles["lua"];
            scripts.Label = slot.StartsWith("lua", StringComparison.Ordinal) ? slot : "lua";
            LuaManager manager = LuaManager.Instance;
            Call("LuaManager.Initiate", manager.Initiate);
            Call("LuaManager.LoadLuaBundle", () => manager.LoadLuaBundle("lua"));

            // The real bundles beside it, as the program has them; the script bundle went to the Lua host above.
            foreach ((string name, byte[] real) in realBundles)
            {
                if (name != slot && !name.StartsWith("lua", StringComparison.Ordinal))
                {
                    Call("AssetBundle.LoadFromMemory (real)", () => AssetBundle.LoadFromMemory(real, name));
                }
            }
            string outcome = "refused";
            int route = bytes.Length % 3;
            if (!slot.StartsWith("lua", StringComparison.Ordinal))
            {
                AssetBundle? bundle = Open(bytes, slot, route, host);
                if (bundle != null)
                {
                    outcome = "opened";
                    Exercise(bundle, host, staged: route == 2);
                }
            }
            if (slot.StartsWith("lua", StringComparison.Ordinal) && scripts.Opened)
            {
                outcome = "opened";
            }
            // The scripted scene runs the scripts whatever bundle was mutated.
            if (AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == "scripted"))
            {
                Call("SceneManager.LoadScene(Scripted)", () => SceneManager.LoadScene("Scripted"));
                RunFrames(host);
                bool scriptsRan = Call("FindObjectsOfType", () => EngineObject.FindObjectsOfType<LuaBehaviour>().Any(b => b.TryGetLuaTable() != null));
                outcome += scriptsRan ? "+scripts" : "-scripts";
            }
            return outcome;
        }
        finally
        {
            // Nothing of this input may reach the next: its objects (kept-alive ones aside), bundles and resources go.
            for (int i = 0; i < SceneManager.SceneCount; i++)
            {
                foreach (GameObject root in Call("GetRootGameObjects", () => SceneManager.GetSceneAt(i).GetRootGameObjects()))
                {
                    Call("DestroyImmediate", () => EngineObject.DestroyImmediate(root));
                }
            }
            Call("AssetBundle.UnloadAllAssetBundles", () => AssetBundle.UnloadAllAssetBundles(true));
            Call("Resources.UnloadAll", () => Resources.UnloadAll(true));
            Call("HeadlessHost.RunFrame", host.RunFrame);
        }
    }

    private void StartLua(HeadlessHost host)
    {
        LuaManager.BundleSource = scripts;
        LuaManager manager = LuaManager.Instance;
        Call("LuaManager.StartInit", manager.StartInit);
        if (!host.RunUntil(() => manager.CanLoad, MaxFramesPerLoad))
        {
            throw new InvalidOperationException("the Lua state never became ready");
        }
        Engine.Lua.LuaState state = manager.GetMainState()!;
        state.TimeLimit = scriptTimeLimit;
        state.MemoryLimit = ScriptMemoryLimit;
    }

    private AssetBundle? Open(byte[] bytes, string slot, int route, HeadlessHost host)
    {
        switch (route)
        {
            case 0:
                return Call("AssetBundle.LoadFromMemory", () => AssetBundle.LoadFromMemory(bytes, slot));
            case 1:
                Directory.CreateDirectory(scratch);
                string file = Path.Combine(scratch, slot);
                File.WriteAllBytes(file, bytes);
                return Call("AssetBundle.LoadFromFile", () => AssetBundle.LoadFromFile(file));
            default:
                AssetBundleCreateRequest request = Call("AssetBundle.LoadFromMemoryAsync", () => AssetBundle.LoadFromMemoryAsync(bytes, slot));
                Wait(host, request, "AssetBundle.LoadFromMemoryAsync");
                return Call("AssetBundleCreateRequest.AssetBundle", () => request.AssetBundle);
        }
    }

    private static void Wait(HeadlessHost host, AsyncOperation operation, string what)
    {
        for (int frame = 0; !operation.IsDone; frame++)
        {
            if (frame == MaxFramesPerLoad)
            {
                throw new EscapeException(what, new TimeoutException($"not done after {MaxFramesPerLoad} frames"));
            }
            Call("HeadlessHost.RunFrame", host.RunFrame);
        }
    }

    private void Exercise(AssetBundle bundle, HeadlessHost host, bool staged)
    {
        string[] assets = Call("GetAllAssetNames", bundle.GetAllAssetNames);
        string[] scenes = Call("GetAllScenePaths", bundle.GetAllScenePaths);
        if (staged)
        {
            // The staged loads first, so they decode what the plain loads below then find in the cache.
            AssetBundleRequest all = Call("LoadAllAssetsAsync", () => bundle.LoadAllAssetsAsync());
            Wait(host, all, "LoadAllAssetsAsync");
            Call("AssetBundleRequest.AllAssets", () => all.AllAssets);
            // One named staged load as well (a template, asked for as a component type); the rest are cached by now.
            foreach (string path in assets.Take(1))
            {
                AssetBundleRequest one = Call("LoadAssetAsync", () => bundle.LoadAssetAsync(path, typeof(Transform)));
                Wait(host, one, "LoadAssetAsync");
            }
            foreach (string scene in scenes)
            {
                AsyncOperation? load = Call("SceneManager.LoadSceneAsync", () => SceneManager.LoadSceneAsync(Path.GetFileNameWithoutExtension(scene)));
                if (load != null)
                {
                    Wait(host, load, "SceneManager.LoadSceneAsync");
                }
            }
        }
        foreach (string path in assets)
        {
            string file = Path.GetFileName(path);
            Call("Contains", () => bundle.Contains(file));
            foreach (Type type in assetTypes)
            {
                Call($"LoadAsset({type.Name})", () => bundle.LoadAsset(path, type));
            }
            Call("LoadAsset(short name)", () => bundle.LoadAsset(Path.GetFileNameWithoutExtension(path)));
        }
        Call("LoadAllAssets", () => bundle.LoadAllAssets());
        foreach (GameObject template in Call("LoadAllAssets<GameObject>", bundle.LoadAllAssets<GameObject>))
        {
            Call("Instantiate", () => EngineObject.Instantiate(template));
        }
        // Timelines are played too: every track bound to a widget, so mixers and clip behaviours all run.
        foreach (Engine.Timeline.TimelineAsset timeline in Call("LoadAllAssets<TimelineAsset>", bundle.LoadAllAssets<Engine.Timeline.TimelineAsset>))
        {
            var director = new GameObject("fuzz director").AddComponent<Engine.Timeline.PlayableDirector>();
            director.playableAsset = timeline;
            director.extrapolationMode = Engine.Timeline.DirectorWrapMode.Loop;
            var widget = new GameObject("fuzz widget").AddComponent<Engine.UI.UITexture>();
            foreach (Engine.Timeline.TrackAsset track in timeline.tracks)
            {
                director.SetGenericBinding(track, widget);
            }
            Call("PlayableDirector.Play", () => { director.Play(); return 0; });
        }
        RunFrames(host);
        foreach (string scene in scenes)
        {
            Call("SceneManager.LoadScene", () => SceneManager.LoadScene(Path.GetFileNameWithoutExtension(scene)));
            RunFrames(host);
        }
    }

    private static void RunFrames(HeadlessHost host)
    {
        for (int i = 0; i < FramesPerScene; i++)
        {
            Call("HeadlessHost.RunFrame", host.RunFrame);
        }
    }

    private void Prepare()
    {
        // The client's registrations come from the worker's one call of the client's entry; each input gets the
        // headless render phase and the built resources back.
        RenderPhase.InstallHeadless();
        Resources.Root = resources;
    }

    private static T Call<T>(string what, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            throw new EscapeException(what, ex);
        }
    }

    private static void Call(string what, Action call) => Call<object?>(what, () =>
    {
        call();
        return null;
    });

    /// <summary>The script bundle of the current input, opened from memory when the Lua host asks for it.</summary>
    private sealed class MemoryScripts : ILuaBundleSource
    {
        private AssetBundle? open;

        public byte[] Bytes { get; set; } = [];

        public string Label { get; set; } = "lua";

        public bool Opened { get; private set; }

        public AssetBundle? GetBundle(string name)
        {
            open = AssetBundle.LoadFromMemory(Bytes, Label);
            Opened = open != null;
            return open;
        }

        public void UnloadBundle(string name)
        {
            open?.Unload(false);
            open = null;
        }
    }
}
