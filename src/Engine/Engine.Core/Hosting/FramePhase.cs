namespace Engine.Hosting;

/// <summary>The phases of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Actions posted to the main thread.</summary>
    Posts,
    /// <summary>Start of behaviours enabled since the last frame.</summary>
    Start,
    /// <summary>Update of every enabled behaviour.</summary>
    Update,
    /// <summary>Tasks whose waits are over.</summary>
    Tasks,
    /// <summary>LateUpdate of every enabled behaviour.</summary>
    LateUpdate,
    /// <summary>The installed render phase.</summary>
    Render,
    /// <summary>Tasks waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Destroys requested during the frame.</summary>
    Destroy,
    /// <summary>Completion of asynchronous scene loads and unloads.</summary>
    SceneLoad,
}
