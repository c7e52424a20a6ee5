namespace Engine;

/// <summary>
/// Lets an engine module that keeps its own index over scene objects (the renderers' culling grid) hear of the
/// changes that move things in it, without the core knowing that module. Main thread only; one listener each.
/// </summary>
internal static class SceneChangeHooks
{
    /// <summary>A transform's world matrix went stale (it or a parent moved); called once until the matrix is read again.</summary>
    internal static Action<Transform>? TransformMoved;

    /// <summary>An object's layer changed.</summary>
    internal static Action<GameObject>? LayerChanged;
}
