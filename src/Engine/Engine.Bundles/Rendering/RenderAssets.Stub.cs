using System.Text.Json;

namespace Engine.Bundles;

/// <summary>Stand-in used until the rendering module's types are in the tree: rendering assets fail to load with a clear reason.</summary>
internal static class RenderAssets
{
    public static Type? LoadedType(AssetKind kind) => null;

    public static Type ShaderType => typeof(EngineObject);

    public static Type TextureType => typeof(EngineObject);

    public static Type[] DefaultComponentTypes => [];

    public static EngineObject DecodeTexture(string name, byte[] bytes) => throw NotYet();

    public static EngineObject DecodeShader(string name, byte[] bytes, out bool owned) => throw NotYet();

    public static EngineObject ReadMaterial(string name, JsonElement root, string path, IAssetSource source) => throw NotYet();

    public static EngineObject? Builtin(string name, Type wanted) => null;

    private static AssetFormatException NotYet() => new("rendering assets are not available in this build");
}
