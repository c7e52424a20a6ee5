using Engine;
using MorvaneHot.Platform;

/// <summary>
/// The push service's listener: its "onCallback"(token) may arrive on any thread of the platform, so the action runs
/// later on the main thread, where the Lua state lives.
/// </summary>
public sealed class ListenerAdapter : AndroidJavaProxy
{
    private Action<string>? mAction;

    /// <summary>Makes the proxy of the service's listener interface.</summary>
    public ListenerAdapter()
        : base(AndroidClassNames.SlgNotifyCallbackListener)
    {
    }

    /// <summary>The action that receives each token.</summary>
    public void SetAction(Action<string> action) => Volatile.Write(ref mAction, action);

    /// <summary>Called by the platform with the device token; hands it to the action on the main thread.</summary>
    public void onCallback(string token)
    {
        Action<string>? action = Volatile.Read(ref mAction);
        if (action == null)
        {
            return;
        }
        if (MainThread.IsCurrent)
        {
            action(token);
            return;
        }
        MainThread.Post(() => action(token));
    }
}
