namespace Engine.Hosting;

/// <summary>
/// What one host is built from. Headless is <see cref="NullDisplay"/>, <see cref="ScriptedInput"/>,
/// <see cref="SilentAudio"/> and a <see cref="ManualClock"/>; the window host swaps in its own display and input
/// and the system clock.
/// </summary>
public sealed record HostDevices(IDisplayDevice Display, IInputSource Input, IAudioDevice Audio, IClock Clock)
{
    /// <summary>The headless set: nothing shown, input from the test, silent audio, time that moves only per frame.</summary>
    public static HostDevices Headless() => new(new NullDisplay(), new ScriptedInput(), new SilentAudio(), new ManualClock());
}
