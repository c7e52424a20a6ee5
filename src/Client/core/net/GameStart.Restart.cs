using System.Collections;
using Engine.Lua;

public sealed partial class GameStart
{
    /// <summary>
    /// The soft restart (from scripts, or after a CN platform sign-out): detaches the error capture, destroys the
    /// persistent root so every scripted component under it runs its "OnDestroy", and one frame later closes the
    /// Lua state and starts a new connection attempt. Bundles, "Main" and the configuration stay. Main thread.
    /// </summary>
    [LuaExport]
    public void RestartGame()
    {
        if (errorCallBack != null)
        {
            ReleaseErrorCapture();
        }
        ResManager.Instance?.DestroyDontDestroyGo();
        StartTask(RestartInternal());
    }

    private IEnumerator RestartInternal()
    {
        // The persistent root goes at the end of this frame; its scripts' "OnDestroy" still needs the Lua state.
        yield return null;
        if (LuaManager.HasInstance)
        {
            LuaManager.Instance.DestroyLuaState();
        }
        ConnectSSO();
    }
}
