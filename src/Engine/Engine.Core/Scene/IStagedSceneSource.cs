namespace Engine;

/// <summary>
/// A scene source whose scenes can also be built over several frames by <see cref="SceneManager.LoadSceneAsync"/>;
/// synchronous loads still use <see cref="ISceneSource.TryGetScene"/>.
/// </summary>
public interface IStagedSceneSource : ISceneSource
{
    /// <summary>When this source has the scene <paramref name="name"/>, returns true and a build that has not started yet. Main thread.</summary>
    bool TryBeginScene(string name, out ISceneBuild build);
}
