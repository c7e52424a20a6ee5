using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// What a decoder knows about the asset it decodes: its name, path, kind and store, and (on the main thread
/// only) how to reach the other assets and values that stored data refers to. Made by the loader for one decode.
/// </summary>
public sealed class AssetDecodeContext
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly IAssetSource source;

    internal AssetDecodeContext(AssetKind kind, string path, IAssetSource source)
    {
        Kind = kind;
        Path = path;
        Name = AssetLookup.ShortName(path);
        this.source = source;
    }

    /// <summary>The stored kind of the asset.</summary>
    public AssetKind Kind { get; }

    /// <summary>The asset path in its store ("Assets/HotRes/ui/Icon.png", or a resource's relative file name).</summary>
    public string Path { get; }

    /// <summary>The file name without extension, which the loaded object is named after.</summary>
    public string Name { get; }

    /// <summary>The store, for log lines: "bundle 'ui'" or "the built-in resources".</summary>
    public string SourceDescription => source.Description;

    /// <summary>The store the asset comes from, for the bundle layer's own readers.</summary>
    internal IAssetSource Source => source;

    /// <summary>True when <see cref="MarkShared"/> was called.</summary>
    public bool IsShared { get; private set; }

    /// <summary>Parses asset JSON (comments and trailing commas allowed); any thread. Throws <see cref="AssetFormatException"/>.</summary>
    public static JsonDocument ParseJson(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return JsonDocument.Parse(bytes, jsonOptions);
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException("it is not valid JSON (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// The asset names of the same store that reference objects under <paramref name="root"/> name
    /// (<c>{"asset": name}</c> without <c>"bundle"</c>), in document order, each once; any thread.
    /// </summary>
    public static IReadOnlyList<string> FindAssetReferences(JsonElement root)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            JsonElement element = stack.Pop();
            if (element.ValueKind == JsonValueKind.Object)
            {
                if (element.TryGetProperty("asset", out JsonElement asset) && JsonText.TryGetString(asset, out string name)
                    && !element.TryGetProperty("bundle", out _) && name.Length > 0 && seen.Add(name))
                {
                    found.Add(name);
                }
                // Pushed in reverse so the walk keeps document order.
                foreach (JsonProperty property in element.EnumerateObject().Reverse())
                {
                    stack.Push(property.Value);
                }
            }
            else if (element.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement item in element.EnumerateArray().Reverse())
                {
                    stack.Push(item);
                }
            }
        }
        return found;
    }

    /// <summary>Says the created object is a shared engine object (a built-in one), so unloading the store must not destroy it.</summary>
    public void MarkShared() => IsShared = true;

    /// <summary>Loads another asset of the same store by name as <paramref name="type"/>, or null. Main thread.</summary>
    public EngineObject? LoadReferenced(string name, Type type)
    {
        MainThread.CheckAccess("AssetDecodeContext.LoadReferenced");
        return source.LoadReferenced(name, type);
    }

    /// <summary>Loads every asset of <paramref name="kind"/> in the same store (a material's shaders register themselves this way). Main thread.</summary>
    public void LoadAllOfKind(AssetKind kind)
    {
        MainThread.CheckAccess("AssetDecodeContext.LoadAllOfKind");
        source.LoadAllOfKind(kind);
    }

    /// <summary>
    /// Resolves a reference object of the stored shape ({"asset": ...}, {"bundle": ..., "asset": ...},
    /// {"builtin": ...}, {"resource": ...}) as <paramref name="wanted"/>. Main thread; throws <see cref="AssetFormatException"/>.
    /// </summary>
    public EngineObject? ResolveReference(JsonElement reference, Type wanted)
    {
        MainThread.CheckAccess("AssetDecodeContext.ResolveReference");
        return new ReferenceResolver(source, null).Resolve(reference, wanted);
    }

    /// <summary>
    /// Reads a stored value as <paramref name="type"/> in the shape templates use (numbers, vectors, colours,
    /// arrays, references...). Main thread; throws <see cref="AssetFormatException"/>.
    /// </summary>
    public object? ReadValue(JsonElement value, Type type)
    {
        MainThread.CheckAccess("AssetDecodeContext.ReadValue");
        return new ValueReader(new ReferenceResolver(source, null).Resolve).Read(value, type);
    }
}
