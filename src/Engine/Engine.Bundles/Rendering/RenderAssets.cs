using System.Text;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>Where bundles meet rendering: decoding textures, shaders and materials, and the built-in meshes, shaders and textures by name.</summary>
internal static class RenderAssets
{
    /// <summary>The type assets of a rendering kind load as; null for other kinds.</summary>
    public static Type? LoadedType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        _ => null,
    };

    /// <summary>The shader type, so a source can load all its shaders.</summary>
    public static Type ShaderType => typeof(Shader);

    /// <summary>The component types every template and scene may name.</summary>
    public static Type[] DefaultComponentTypes => [typeof(Camera), typeof(MeshFilter), typeof(MeshRenderer), typeof(Light), typeof(LineRenderer), typeof(ParticleSystem)];

    public static EngineObject DecodeTexture(string name, byte[] bytes)
        => Texture2D.FromImageBytes(bytes, name) ?? throw new AssetFormatException("the bytes are not a PNG or JPG image");

    public static EngineObject DecodeShader(string name, byte[] bytes, out bool owned)
    {
        string text = Encoding.UTF8.GetString(bytes);
        owned = true;
        if (!text.Contains("@fragment", StringComparison.Ordinal))
        {
            // A file with only "@shader Name" stands for an engine shader; it is shared, so never destroyed with the bundle.
            string? line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("@shader", StringComparison.Ordinal));
            string shaderName = line != null ? line["@shader".Length..].Trim() : string.Empty;
            if (shaderName.Length == 0)
            {
                throw new AssetFormatException("the shader has no @fragment program and names no engine shader with @shader");
            }
            owned = false;
            return Shader.Find(shaderName) ?? throw new AssetFormatException($"there is no engine shader named '{shaderName}'");
        }
        Shader shader = Shader.Parse(text, name, out string error) ?? throw new AssetFormatException("the shader text is malformed: " + error);
        Shader.Register(shader);
        return shader;
    }

    public static EngineObject ReadMaterial(string name, JsonElement root, string path, IAssetSource source)
        => MaterialReader.Read(name, root, path, source);

    /// <summary>The name <see cref="Builtin"/> finds <paramref name="obj"/> under, or null when it is not a built-in object.</summary>
    public static string? BuiltinName(EngineObject obj) => obj switch
    {
        Mesh mesh when ReferenceEquals(Mesh.GetBuiltin(mesh.Name), mesh) => mesh.Name,
        Shader shader when ReferenceEquals(Shader.Find(shader.Name), shader) => shader.Name,
        Texture2D texture when ReferenceEquals(texture, Texture2D.WhiteTexture) => "white",
        Texture2D texture when ReferenceEquals(texture, Texture2D.BlackTexture) => "black",
        _ => null,
    };

    /// <summary>A built-in engine object named <paramref name="name"/> that is a <paramref name="wanted"/>: mesh, shader, or the "white"/"black" texture.</summary>
    public static EngineObject? Builtin(string name, Type wanted)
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
}
