namespace Engine.Bundles;

/// <summary>
/// A module's built-in engine objects that stored files may name with <c>{"builtin": name}</c> (meshes,
/// shaders, plain textures...). Registered with <see cref="AssetDecoders.RegisterBuiltins"/>; main thread only.
/// </summary>
public interface IBuiltinObjects
{
    /// <summary>The built-in object named <paramref name="name"/> that is a <paramref name="wanted"/>, or null.</summary>
    EngineObject? Find(string name, Type wanted);

    /// <summary>The name <see cref="Find"/> knows <paramref name="obj"/> by, or null when it is not one of this module's built-in objects.</summary>
    string? NameOf(EngineObject obj);
}
