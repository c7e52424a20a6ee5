namespace Engine.Hosting;

/// <summary>The phases of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Actions posted to the main thread.</summary>
    Posts,
    /// <summary>Frame systems that read input (before any behaviour of the frame runs).</summary>
    Input,
    /// <summary>Frame systems that pump the network: received data handed on before Start and Update see the frame.</summary>
    Network,
    /// <summary>Start of behaviours enabled since the last frame.</summary>
    Start,
    /// <summary>Update of every enabled behaviour.</summary>
    Update,
    /// <summary>Tasks whose waits are over.</summary>
    Tasks,
    /// <summary>LateUpdate of every enabled behaviour.</summary>
    LateUpdate,
    /// <summary>"OnTriggerEnter" for colliders that began to overlap a trigger (<see cref="TriggerContacts"/>).</summary>
    Triggers,
    /// <summary>Frame systems that simulate what behaviours set up this frame (particles), before it is drawn.</summary>
    Simulation,
    /// <summary>The installed render phase.</summary>
    Render,
    /// <summary>Frame systems that feed sound output (the host's audio device among them).</summary>
    Audio,
    /// <summary>Tasks waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Destroys requested during the frame.</summary>
    Destroy,
    /// <summary>Completion of asynchronous scene loads and unloads.</summary>
    SceneLoad,
}
