using System.Collections;
using Engine.Lua;

public sealed partial class GameStart
{
    /// <summary>
    /// The soft restart (from scripts, or after a CN platform sign-out): detaches the error capture, runs the
    /// subsystems' soft-restart teardown (<see cref="MorvaneHot.RestartHooks"/>), destroys the persistent root so every
    /// scripted component under it runs its "OnDestroy", and one frame later closes the Lua state and starts a new
    /// connection attempt. Bundles, "Main" and the configuration stay. Main thread.
    /// </summary>
    [LuaExport]
    public void RestartGame()
    {
        if (errorCallBack != null)
        {
            ReleaseErrorCapture();
        }
        MorvaneHot.RestartHooks.RunSoftRestart();
        Engine.GameObject? root = ResManager.Instance?.dontDestroyGo;
        ResManager.Instance?.DestroyDontDestroyGo();
        StartTask(RestartInternal(root));
    }

    private IEnumerator RestartInternal(Engine.GameObject? root)
    {
        // The persistent root goes at the end of a frame, and its scripts' "OnDestroy" still needs the Lua state. Asked
        // for between two frames, the next frame resumes this task before it destroys the root: wait until it is gone.
        do
        {
            yield return null;
        }
        while (root != null && IsAlive(root));
        if (LuaManager.HasInstance)
        {
            LuaManager.Instance.DestroyLuaState();
        }
        ConnectSSO();
    }
}
