using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// Turns stored asset bytes into engine objects, by the asset's stored kind. Decoding errors are
/// raised as <see cref="AssetFormatException"/>; field-level problems are logged and skipped.
/// </summary>
internal static class AssetDecoder
{
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The .NET type every asset of <paramref name="kind"/> loads as (data assets: their registered subclass); null for scenes.</summary>
    public static Type? LoadedType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture or AssetKind.Material or AssetKind.Shader => RenderAssets.LoadedType(kind),
        AssetKind.Template => typeof(GameObject),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Data => typeof(DataAsset),
        _ => null,
    };

    /// <summary>
    /// True when an asset of <paramref name="kind"/> may satisfy a request for <paramref name="wanted"/>:
    /// its loaded type is a <paramref name="wanted"/>, a data asset may be the wanted subclass, and a
    /// template answers a request for one of its root's component types.
    /// </summary>
    public static bool MayMatch(AssetKind kind, Type wanted)
    {
        Type? loaded = LoadedType(kind);
        if (loaded == null)
        {
            return false;
        }
        return wanted.IsAssignableFrom(loaded)
            || (kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(wanted))
            || (kind == AssetKind.Template && typeof(Component).IsAssignableFrom(wanted));
    }

    /// <summary>Narrows a decoded asset to what was asked for: itself, its root's component, or null when it is another type.</summary>
    public static EngineObject? Narrow(EngineObject asset, Type wanted)
    {
        if (wanted.IsInstanceOfType(asset))
        {
            return asset;
        }
        if (asset is GameObject template && typeof(Component).IsAssignableFrom(wanted))
        {
            return template.GetComponent(wanted);
        }
        return null;
    }

    /// <summary>
    /// Decodes one asset. <paramref name="owned"/> is false when the result is a shared engine object
    /// (a shader file naming a built-in shader) that unloading must not destroy.
    /// </summary>
    public static EngineObject Decode(AssetKind kind, string path, byte[] bytes, IAssetSource source, out bool owned)
    {
        owned = true;
        string name = AssetLookup.ShortName(path);
        switch (kind)
        {
            case AssetKind.Text:
                return new TextAsset(name, bytes);
            case AssetKind.Audio:
                return new AudioClip(name, bytes, Path.GetExtension(path).ToLowerInvariant());
            case AssetKind.Font:
                return new Font(name, bytes);
            case AssetKind.Texture:
                return RenderAssets.DecodeTexture(name, bytes);
            case AssetKind.Shader:
                return RenderAssets.DecodeShader(name, bytes, out owned);
            case AssetKind.Material:
                using (JsonDocument document = Parse(bytes))
                {
                    return RenderAssets.ReadMaterial(name, document.RootElement, path, source);
                }
            case AssetKind.Template:
                using (JsonDocument document = Parse(bytes))
                {
                    return new ObjectTreeReader(path, source).ReadTemplate(document.RootElement);
                }
            case AssetKind.Data:
                using (JsonDocument document = Parse(bytes))
                {
                    return DecodeData(name, document.RootElement, path, source);
                }
            default:
                throw new AssetFormatException("a scene is not an object; load it by name through the scene manager");
        }
    }

    /// <summary>Parses asset JSON (comments and trailing commas allowed); throws <see cref="AssetFormatException"/>.</summary>
    public static JsonDocument Parse(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, jsonOptions);
        }
        catch (JsonException ex)
        {
            throw new AssetFormatException("it is not valid JSON (" + ex.Message + ")");
        }
    }

    private static DataAsset DecodeData(string name, JsonElement root, string path, IAssetSource source)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("$type", out JsonElement tagElement) || tagElement.ValueKind != JsonValueKind.String)
        {
            throw new AssetFormatException("a data asset must be a JSON object with a \"$type\" string");
        }
        string tag = JsonText.GetString(tagElement);
        DataAsset asset = DataAssetTypes.Create(tag)
            ?? throw new AssetFormatException($"the data asset type '{tag}' is not registered");
        asset.Name = name;

        var references = new ReferenceResolver(source, null);
        var reader = new ValueReader(references.Resolve);
        using var fields = new MemoryStream();
        using (var writer = new Utf8JsonWriter(fields))
        {
            writer.WriteStartObject();
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (JsonText.NameOf(property) != "$type")
                {
                    property.WriteTo(writer);
                }
            }
            writer.WriteEndObject();
        }
        using JsonDocument members = JsonDocument.Parse(fields.ToArray());
        reader.Populate(asset, members.RootElement,
            problem => EngineLog.Warning($"[bundles] Data asset '{path}' in {source.Description}: {problem}."));
        asset.OnLoaded();
        return asset;
    }
}
