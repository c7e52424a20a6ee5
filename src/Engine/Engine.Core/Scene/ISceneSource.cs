namespace Engine;

/// <summary>
/// Something that can build scenes by name (loaded bundles, built-in resources, tests). Register one with
/// <see cref="SceneManager.RegisterSceneSource"/>.
/// </summary>
public interface ISceneSource
{
    /// <summary>
    /// When this source has the scene <paramref name="name"/>, returns true and an action that creates the
    /// scene's root objects (with <c>new GameObject</c> or <c>Instantiate</c>; they land in the scene passed in).
    /// </summary>
    bool TryGetScene(string name, out Action<Scene> build);
}
