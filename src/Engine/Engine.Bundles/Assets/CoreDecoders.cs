using System.Text.Json;

namespace Engine.Bundles;

// The decoders of the kinds the bundle layer brings itself. JSON kinds parse on the worker and build on the main thread.

/// <summary>Raw bytes as a <see cref="TextAsset"/>.</summary>
internal sealed class TextDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(TextAsset);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => bytes;

    public EngineObject Create(AssetDecodeContext context, object payload) => new TextAsset(context.Name, (byte[])payload);
}

/// <summary>Encoded audio carried as an <see cref="AudioClip"/> for the sound module.</summary>
internal sealed class AudioDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(AudioClip);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => bytes;

    public EngineObject Create(AssetDecodeContext context, object payload)
        => new AudioClip(context.Name, (byte[])payload, Path.GetExtension(context.Path).ToLowerInvariant());
}

/// <summary>Font file bytes as a <see cref="Font"/>.</summary>
internal sealed class FontDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(Font);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => bytes;

    public EngineObject Create(AssetDecodeContext context, object payload) => new Font(context.Name, (byte[])payload);
}

/// <summary>An object template: the JSON tree built outside any scene; the assets it names load first.</summary>
internal sealed class TemplateDecoder : IAssetDecoder, IAssetDependencies
{
    public IEnumerable<string> DependenciesOf(object payload) => AssetDecodeContext.FindAssetReferences(((JsonDocument)payload).RootElement);

    public Type LoadedType => typeof(GameObject);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => AssetDecodeContext.ParseJson(bytes);

    public EngineObject Create(AssetDecodeContext context, object payload)
    {
        using var document = (JsonDocument)payload;
        return new ObjectTreeReader(context.Path, context.Source).ReadTemplate(document.RootElement);
    }
}

/// <summary>A data asset: the registered <see cref="DataAsset"/> subclass its "$type" names, with its stored fields.</summary>
internal sealed class DataDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(DataAsset);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => AssetDecodeContext.ParseJson(bytes);

    public EngineObject Create(AssetDecodeContext context, object payload)
    {
        using var document = (JsonDocument)payload;
        return Decode(context, document.RootElement);
    }

    private static DataAsset Decode(AssetDecodeContext context, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("$type", out JsonElement tagElement) || tagElement.ValueKind != JsonValueKind.String)
        {
            throw new AssetFormatException("a data asset must be a JSON object with a \"$type\" string");
        }
        string tag = JsonText.GetString(tagElement);
        DataAsset asset = DataAssetTypes.Create(tag)
            ?? throw new AssetFormatException($"the data asset type '{tag}' is not registered");
        asset.Name = context.Name;

        var references = new ReferenceResolver(context.Source, null);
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
            problem => EngineLog.Warning($"[bundles] Data asset '{context.Path}' in {context.SourceDescription}: {problem}."));
        asset.OnLoaded();
        return asset;
    }
}
