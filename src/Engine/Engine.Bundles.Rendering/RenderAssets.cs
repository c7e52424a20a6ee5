using Engine.Rendering;

namespace Engine.Bundles.Rendering;

/// <summary>
/// Registers what rendering brings to stored assets: decoders for textures, materials and shaders, the
/// built-in meshes, shaders and "white"/"black" textures that files may name, and the rendering component
/// types templates and scenes may hold. Programs and test set-ups call <see cref="Register"/> once at start.
/// </summary>
public static class RenderAssets
{
    private static readonly object sync = new();
    private static bool registered;

    /// <summary>The rendering component types every template and scene may name, and the colliders fitted to what they draw.</summary>
    public static IReadOnlyList<Type> ComponentTypeList { get; } =
        [typeof(Camera), typeof(MeshFilter), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(Light), typeof(LineRenderer), typeof(ParticleSystem), typeof(BoxCollider)];

    /// <summary>Registers the decoders, built-in objects and component types; later calls do nothing. Any thread.</summary>
    public static void Register()
    {
        lock (sync)
        {
            if (registered)
            {
                return;
            }
            AssetDecoders.Register(AssetKind.Texture, new TextureDecoder());
            AssetDecoders.Register(AssetKind.Shader, new ShaderDecoder());
            AssetDecoders.Register(AssetKind.Material, new MaterialDecoder());
            AssetDecoders.RegisterBuiltins(new RenderBuiltins());
            foreach (Type type in ComponentTypeList)
            {
                ComponentTypes.Register(type);
            }
            registered = true;
        }
    }
}
