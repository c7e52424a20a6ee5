using Engine;

/// <summary>The receiver of the recording feature's answers; forwards them to <see cref="PlatformUtilies.NotifyReplayState"/>.</summary>
public sealed class GameReplayBehavior : Behaviour
{
    /// <summary>One state of the recording.</summary>
    public void ReplayStateCallback(string state) => PlatformUtilies.NotifyReplayState(state);
}
