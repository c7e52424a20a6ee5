using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Resolves reference objects in stored values: {"ref": id} (a part of the same tree),
/// {"asset": name} (another asset of the same source; with "bundle", of that loaded bundle), {"builtin": name} (a built-in mesh, shader or
/// texture) and {"resource": path} (a built-in resource). The field's declared type picks what is loaded.
/// </summary>
internal sealed class ReferenceResolver
{
    private readonly IAssetSource source;
    private readonly IReadOnlyDictionary<string, EngineObject>? parts;

    public ReferenceResolver(IAssetSource source, IReadOnlyDictionary<string, EngineObject>? parts)
    {
        this.source = source;
        this.parts = parts;
    }

    /// <summary>The key a JSON id (number or string) is stored under.</summary>
    public static string IdKey(JsonElement id) => id.ValueKind == JsonValueKind.String ? JsonText.GetString(id) : JsonText.Raw(id, int.MaxValue);

    public EngineObject? Resolve(JsonElement reference, Type wanted)
    {
        if (reference.TryGetProperty("ref", out JsonElement id))
        {
            return ResolvePart(IdKey(id), wanted);
        }
        if (TryGetString(reference, "asset", out string assetName))
        {
            if (TryGetString(reference, "bundle", out string bundleName))
            {
                // Another bundle's asset: that bundle must be open already, as a dependency is opened first.
                AssetBundle other = AssetBundle.GetAllLoadedAssetBundles()
                    .FirstOrDefault(b => string.Equals(b.Name, bundleName, StringComparison.OrdinalIgnoreCase))
                    ?? throw new AssetFormatException($"the bundle '{bundleName}' is not loaded, so its asset '{assetName}' cannot be used");
                return other.LoadAsset(assetName, wanted)
                    ?? throw new AssetFormatException($"bundle '{other.Name}' has no {wanted.Name} asset named '{assetName}'");
            }
            return source.LoadReferenced(assetName, wanted)
                ?? throw new AssetFormatException($"{source.Description} has no {wanted.Name} asset named '{assetName}'");
        }
        if (TryGetString(reference, "builtin", out string builtinName))
        {
            return AssetDecoders.FindBuiltin(builtinName, wanted)
                ?? throw new AssetFormatException($"there is no built-in {wanted.Name} named '{builtinName}'");
        }
        if (TryGetString(reference, "resource", out string resourcePath))
        {
            return Resources.Load(resourcePath, wanted)
                ?? throw new AssetFormatException($"there is no built-in resource '{resourcePath}' of type {wanted.Name}");
        }
        throw new AssetFormatException("a reference must hold \"ref\", \"asset\", \"builtin\" or \"resource\"");
    }

    private EngineObject ResolvePart(string key, Type wanted)
    {
        if (parts == null)
        {
            throw new AssetFormatException("{\"ref\": ...} only works inside a template or scene");
        }
        if (!parts.TryGetValue(key, out EngineObject? part))
        {
            throw new AssetFormatException($"no object or component has the id {key}");
        }
        if (wanted.IsInstanceOfType(part))
        {
            return part;
        }
        GameObject owner = part is Component component ? component.GameObject : (GameObject)part;
        if (wanted == typeof(GameObject))
        {
            return owner;
        }
        if (typeof(Component).IsAssignableFrom(wanted))
        {
            return owner.GetComponent(wanted)
                ?? throw new AssetFormatException($"the object with the id {key} ('{owner.Name}') has no {wanted.Name}");
        }
        throw new AssetFormatException($"the id {key} names a {part.GetType().Name}, not a {wanted.Name}");
    }

    private static bool TryGetString(JsonElement element, string key, out string value)
    {
        if (element.TryGetProperty(key, out JsonElement found) && found.ValueKind == JsonValueKind.String)
        {
            value = JsonText.GetString(found);
            return true;
        }
        value = string.Empty;
        return false;
    }
}
