using Engine;

/// <summary>The receiver of the wallet-share feature's answers; forwards them to <see cref="PlatformUtilies.WechatShareCallback"/>.</summary>
public sealed class GameWeChatBehavior : Behaviour
{
    /// <summary>The share's answer.</summary>
    public void ReplayStateCallback(string state) => PlatformUtilies.WechatShareCallback(state);
}
