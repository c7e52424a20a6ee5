using System.Text;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Bundles.Rendering;

/// <summary>PNG or JPG images: decoded to pixels on the worker, made into a texture on the main thread.</summary>
internal sealed class TextureDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(Texture2D);

    public object Prepare(AssetDecodeContext context, byte[] bytes)
    {
        if (!ImageCodec.TryDecode(bytes, out int width, out int height, out Color32[] pixels, out string error))
        {
            throw new AssetFormatException($"the bytes are not a PNG or JPG image ({error})");
        }
        return new DecodedImage(width, height, pixels);
    }

    public EngineObject Create(AssetDecodeContext context, object payload)
    {
        var image = (DecodedImage)payload;
        // The decoded pixels become the texture's own: no second copy of a large image on the main thread.
        var texture = new Texture2D(1, 1) { Name = context.Name };
        texture.SetReadBackPixels(image.Width, image.Height, image.Pixels);
        texture.Apply();
        return texture;
    }

    private sealed record DecodedImage(int Width, int Height, Color32[] Pixels);
}

/// <summary>
/// Shader text: programs under directive lines, registered by name when loaded; a file with only
/// "@shader Name" stands for the engine shader of that name, which is shared and never destroyed with the store.
/// </summary>
internal sealed class ShaderDecoder : IAssetDecoder
{
    public Type LoadedType => typeof(Shader);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public EngineObject Create(AssetDecodeContext context, object payload)
    {
        string text = (string)payload;
        if (!text.Contains("@fragment", StringComparison.Ordinal))
        {
            string? line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("@shader", StringComparison.Ordinal));
            string shaderName = line != null ? line["@shader".Length..].Trim() : string.Empty;
            if (shaderName.Length == 0)
            {
                throw new AssetFormatException("the shader has no @fragment program and names no engine shader with @shader");
            }
            context.MarkShared();
            return Shader.Find(shaderName) ?? throw new AssetFormatException($"there is no engine shader named '{shaderName}'");
        }
        Shader shader = Shader.Parse(text, context.Name, out string error) ?? throw new AssetFormatException("the shader text is malformed: " + error);
        Shader.Register(shader);
        return shader;
    }
}

/// <summary>Material JSON: parsed on the worker, built on the main thread; its textures load first.</summary>
internal sealed class MaterialDecoder : IAssetDecoder, IAssetDependencies
{
    public IEnumerable<string> DependenciesOf(object payload)
    {
        JsonElement root = ((JsonDocument)payload).RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            yield break;
        }
        if (root.TryGetProperty("textures", out JsonElement textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty texture in textures.EnumerateObject())
            {
                if (JsonText.TryGetString(texture.Value, out string name) && name.Length > 0)
                {
                    yield return name;
                }
            }
        }
        foreach (string name in AssetDecodeContext.FindAssetReferences(root))
        {
            yield return name;
        }
    }

    public Type LoadedType => typeof(Material);

    public object Prepare(AssetDecodeContext context, byte[] bytes) => AssetDecodeContext.ParseJson(bytes);

    public EngineObject Create(AssetDecodeContext context, object payload)
    {
        using var document = (JsonDocument)payload;
        return MaterialReader.Read(document.RootElement, context);
    }
}

/// <summary>The built-in meshes and shaders by name, and the "white" and "black" textures.</summary>
internal sealed class RenderBuiltins : IBuiltinObjects
{
    public EngineObject? Find(string name, Type wanted)
    {
        if (wanted.IsAssignableFrom(typeof(Mesh)) && Mesh.GetBuiltin(name) is Mesh mesh)
        {
            return mesh;
        }
        if (wanted.IsAssignableFrom(typeof(Shader)) && Shader.Find(name) is Shader shader)
        {
            return shader;
        }
        if (wanted.IsAssignableFrom(typeof(Texture2D)))
        {
            if (string.Equals(name, "white", StringComparison.OrdinalIgnoreCase))
            {
                return Texture2D.WhiteTexture;
            }
            if (string.Equals(name, "black", StringComparison.OrdinalIgnoreCase))
            {
                return Texture2D.BlackTexture;
            }
        }
        return null;
    }

    public string? NameOf(EngineObject obj) => obj switch
    {
        Mesh mesh when ReferenceEquals(Mesh.GetBuiltin(mesh.Name), mesh) => mesh.Name,
        Shader shader when ReferenceEquals(Shader.Find(shader.Name), shader) => shader.Name,
        Texture2D texture when ReferenceEquals(texture, Texture2D.WhiteTexture) => "white",
        Texture2D texture when ReferenceEquals(texture, Texture2D.BlackTexture) => "black",
        _ => null,
    };
}
