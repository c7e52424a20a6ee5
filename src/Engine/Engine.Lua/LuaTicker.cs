namespace Engine.Lua;

/// <summary>
/// Runs <see cref="LuaState.Tick"/> of the current main state once a frame from a hidden object kept
/// across scene loads, so queued releases and class registration advance without anyone's help.
/// </summary>
public sealed class LuaTicker : Behaviour
{
    private static LuaTicker? current;

    static LuaTicker()
    {
        // A host reset drops every scene object without destroying it; forget ours so Ensure makes a new one.
        ResetRegistry.Register("LuaTicker", () => current = null);
    }

    /// <summary>Makes sure the ticker object exists (it is recreated after a host reset destroyed it). Main thread only.</summary>
    public static void Ensure()
    {
        if (EngineObject.IsAlive(current))
        {
            return;
        }
        var go = new GameObject("LuaTicker");
        EngineObject.DontDestroyOnLoad(go);
        current = go.AddComponent<LuaTicker>();
    }

    /// <inheritdoc/>
    protected override void Update() => LuaState.Main?.Tick();
}
