namespace Engine;

/// <summary>
/// One scene build spread over frames, made by an <see cref="IStagedSceneSource"/>: <see cref="Prepare"/> reads
/// and parses on a worker, <see cref="BuildStep"/> makes part of the objects per call on the main thread (kept
/// inactive, in a scene no search sees yet), and <see cref="Activate"/> switches them on together when the scene
/// becomes loaded, so their Awake and OnEnable run at once, after every field is set.
/// </summary>
public interface ISceneBuild
{
    /// <summary>Fraction of the objects made so far, 0..1. Main thread.</summary>
    float Progress { get; }

    /// <summary>True while the build waits for loads it started (the assets it names); no step is taken until it is false. Main thread.</summary>
    bool IsWaiting { get; }

    /// <summary>Reads and parses the scene; any thread, touches no engine object. A failure is kept and reported by the first <see cref="BuildStep"/>.</summary>
    void Prepare();

    /// <summary>Makes the next part of the scene's objects (they land in the scene being built); true once all are made. Main thread.</summary>
    bool BuildStep();

    /// <summary>Switches the built objects on; called inside a deferred-awake scope once the scene is loaded. Main thread.</summary>
    void Activate();
}
