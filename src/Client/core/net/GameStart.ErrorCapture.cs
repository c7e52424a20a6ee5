using Engine;
using Engine.Lua;

public sealed partial class GameStart
{
    private static MorvaneHot.Callback<string>? errorCallBack;
    private static Action<string, string, LogType>? attached;

    // Set while an entry is being forwarded on this thread: whatever the callback logs is not forwarded again.
    [ThreadStatic]
    private static bool forwarding;

    private readonly object errorLock = new();

    /// <summary>
    /// Makes <paramref name="callback"/> receive the text of every error and exception the client logs on the main
    /// thread. The first callback stays until a soft restart; later calls keep it.
    /// </summary>
    [LuaExport]
    public void CaptureError(MorvaneHot.Callback<string> callback)
    {
        Logger.LogGreen("open error");
        if (errorCallBack != null)
        {
            return;
        }
        errorCallBack = callback;
        attached = CaptureLogThread;
        EngineLog.MessageReceivedThreaded += attached;
    }

    /// <summary>Stores another account (auth key and user id) for the next server-list request; nothing else changes.</summary>
    [LuaExport]
    public void ChangeAccount(string authKey, long uid) => BaseDefine.SaveAuthKey(authKey, uid);

    /// <summary>Forgets the error callback and detaches the capture from the log (the soft restart's first step).</summary>
    public static void ReleaseErrorCapture()
    {
        if (attached != null)
        {
            EngineLog.MessageReceivedThreaded -= attached;
            attached = null;
        }
        errorCallBack = null;
    }

    /// <summary>
    /// The capture, on whichever thread wrote the entry: errors and exceptions written on the main thread go to the
    /// callback under the lock; entries of other threads are not passed on, since scripts can only be called from the
    /// main thread. An exception of the callback goes back to the log after the lock is released.
    /// </summary>
    public void CaptureLogThread(string condition, string stackTrace, LogType type)
    {
        if (forwarding || type is not (LogType.Error or LogType.Exception) || !MainThread.IsCurrent)
        {
            return;
        }
        lock (errorLock)
        {
            MorvaneHot.Callback<string>? callback = errorCallBack;
            if (callback == null)
            {
                return;
            }
            forwarding = true;
            try
            {
                callback(condition);
            }
            finally
            {
                forwarding = false;
            }
        }
    }
}
