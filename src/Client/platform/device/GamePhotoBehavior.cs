using Engine;

/// <summary>The receiver of the album feature's answers; forwards them to <see cref="PlatformUtilies.NotifPhotoState"/>.</summary>
public sealed class GamePhotoBehavior : Behaviour
{
    /// <summary>The album's answer.</summary>
    public void ReplayStateCallback(string state) => PlatformUtilies.NotifPhotoState(state);
}
