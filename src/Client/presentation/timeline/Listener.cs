using Engine;

/// <summary>A target for trying event tracks: writes the text it is given to the log.</summary>
public sealed class Listener : Behaviour
{
    /// <summary>Writes <paramref name="xxx"/> to the engine's log.</summary>
    public void Dosomething(string xxx) => EngineLog.InfoFormat("{0}", xxx);
}
