using Engine;

/// <summary>
/// The bootstrap scene, "Initial", built in code: one object "Initial" with the <see cref="Initial"/> component. It is
/// part of the program rather than of a bundle or a resource file, so a damaged cache or resources folder cannot take
/// the first scene away, and the full restart can always load it again.
/// </summary>
public sealed class BootstrapScene : ISceneSource
{
    private BootstrapScene()
    {
    }

    /// <summary>The one instance.</summary>
    public static BootstrapScene Instance { get; } = new();

    /// <summary>Makes the scene loadable by name; call once after the host exists (a host start drops the sources).</summary>
    public static void EnsureRegistered() => SceneManager.RegisterSceneSource(Instance);

    /// <inheritdoc />
    public bool TryGetScene(string name, out Action<Scene> build)
    {
        if (string.Equals(name, Initial.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            build = static _ => new GameObject(Initial.SceneName).AddComponent<Initial>();
            return true;
        }
        build = static _ => { };
        return false;
    }
}
