using Engine;
using Engine.Lua;
using MorvaneHot;
using NBGuide;

/// <summary>
/// The scripts' one door into the tutorial guide: forced guides with their callbacks and time-out, the optional
/// guide, next step, reset, the collider lock and Lua step registration. Each call's handlers hear only their own
/// guide. A restart drops the facade (<see cref="DestroyAll"/>) with every handler it subscribed, so no script
/// callback of the closed Lua state is ever called; the engine keeps its queue and received ids. Main thread only.
/// </summary>
[LuaExport]
public sealed class NBGuideManagerWrapper
{
    /// <summary>Result given to a forced guide's callback when the guide has run its last step.</summary>
    public const int Finished = 1;

    /// <summary>Result given to a forced guide's callback when a target search timed out and the engine was reset.</summary>
    public const int TimedOut = 2;

    private static NBGuideManagerWrapper? manager;

    // Every handler this facade subscribed and has not removed, for the restart's teardown.
    private readonly List<Handlers> subscribed = new();
    private Handlers? current;
    private Handlers? optional;
    private readonly GuideManager engine;

    static NBGuideManagerWrapper()
    {
        ResetRegistry.Register("NBGuideManagerWrapper", () => manager = null);
    }

    private NBGuideManagerWrapper()
    {
        engine = GuideManager.Instance();
        engine.Dropped += Forget;
    }

    /// <summary>The facade, made on first use.</summary>
    public static NBGuideManagerWrapper Instance() => manager ??= new NBGuideManagerWrapper();

    /// <summary>
    /// Queues a forced guide and starts the queue's head. <paramref name="onNextStep"/> gets the index of each of its steps
    /// that completes; <paramref name="callback"/> gets 1 when it ends or 2 when a search timed out. A
    /// <paramref name="timeOutLimit"/> of 0 or more becomes the search time-out for this and later guides. A repeated id or
    /// a text without steps queues nothing and keeps no handler; a text of the wrong shape raises its error to the script.
    /// </summary>
    public void ActiveGuide(int tid, string jsonData, Callback<int>? onNextStep, Callback<int>? callback, float timeOutLimit)
    {
        var handlers = new Handlers(engine);
        handlers.next = (obj, index) =>
        {
            if (IsForced(engine.CurrentGuide, tid))
            {
                onNextStep?.Invoke(index);
            }
        };
        handlers.finish = () =>
        {
            if (IsForced(engine.CurrentGuide, tid))
            {
                Remove(handlers);
                callback?.Invoke(Finished);
            }
        };
        handlers.timeOut = () =>
        {
            Remove(handlers);
            callback?.Invoke(TimedOut);
        };
        current = handlers;
        engine.onNextStep += handlers.next;
        GuideSum? queued;
        try
        {
            queued = engine.Queue(tid, jsonData, GuideSum.Type.force);
        }
        catch
        {
            engine.onNextStep -= handlers.next;
            throw;
        }
        if (queued == null)
        {
            engine.onNextStep -= handlers.next;
            return;
        }
        engine.OnGuideFinish += handlers.finish;
        engine.FindTargetTimeOutCallback += handlers.timeOut;
        subscribed.Add(handlers);
        if (timeOutLimit >= 0f)
        {
            engine.TimeOutLimit = timeOutLimit;
        }
        engine.ActiveGuide();
    }

    /// <summary>
    /// Runs an optional guide at once (no queue, id, search or time-out); <paramref name="callback"/> (may be null) is
    /// called when it ends, also when a click outside its target ends it. Refused with a log while a forced guide runs
    /// or is being searched: its listeners and collider lock stay in charge.
    /// </summary>
    public void StartNoForceGuide(string jsonData, Callback? callback)
    {
        if ((engine.InGuide && engine.CurrentGuide is { GuideType: GuideSum.Type.force }) || engine.trySearchItems.Count > 0)
        {
            NBGuide.Utils.LogWarning("optional guide refused: a forced guide runs.");
            return;
        }
        if (optional != null)
        {
            // A new optional guide replaces the one that ran: the old one's callback would hear the new one end.
            Remove(optional);
        }
        var handlers = new Handlers(engine);
        handlers.finish = () =>
        {
            if (engine.CurrentGuide is { GuideType: GuideSum.Type.no_force })
            {
                Remove(handlers);
                callback?.Invoke();
            }
        };
        optional = handlers;
        engine.OnGuideFinish += handlers.finish;
        subscribed.Add(handlers);
        try
        {
            if (engine.ActiveGuideJSON(jsonData, GuideSum.Type.no_force) == null)
            {
                Remove(handlers);
            }
        }
        catch
        {
            Remove(handlers);
            throw;
        }
    }

    /// <summary>Completes the current step: the next-step handlers hear of it, then the guide moves on.</summary>
    public void NextStep(GameObject? obj) => GuideManager.Instance().NextStep(obj);

    /// <summary>Whether a guide is running.</summary>
    public bool InGuide() => GuideManager.Instance().InGuide;

    /// <summary>Drops every guide, search, id and handler.</summary>
    public void Reset() => GuideManager.Instance().Reset();

    /// <summary>The connection to the game server was lost: drops every guide as <see cref="Reset"/> does.</summary>
    public void LostConnection() => GuideManager.Instance().Reset();

    /// <summary>Binds a step type to a Lua step module (a script name).</summary>
    public void RegisterLuaItem(int type, string luafile) => GuideManager.Instance().RegisterLuaItem(type, luafile);

    /// <summary>Leaves only the colliders of these objects switched on (none given: all off).</summary>
    public void DisableOtherColliders(params GameObject?[] objs) => GuideManager.Instance().DisableOtherColliders(objs);

    /// <summary>Switches every collider on again.</summary>
    public void EnableColliders() => GuideManager.Instance().EnableColliders();

    /// <summary>
    /// The restarts' teardown: removes from the engine every handler this facade subscribed (they call into the Lua
    /// state that is closing) and forgets the facade. The engine keeps its queue, ids, running guide and root.
    /// </summary>
    [LuaHide]
    public static void DestroyAll()
    {
        if (manager == null)
        {
            return;
        }
        Logger.Log("clean GuideManagerWrapper");
        foreach (Handlers h in manager.subscribed.ToArray())
        {
            h.Unsubscribe();
        }
        manager.Forget();
        manager.engine.Dropped -= manager.Forget;
        manager = null;
    }

    // A reset has cleared the engine's subscribers: the facade's list of them goes too.
    private void Forget()
    {
        subscribed.Clear();
        current = optional = null;
    }

    private static bool IsForced(GuideSum? guide, int tid) => guide is { GuideType: GuideSum.Type.force } g && g.GuideGid == tid;

    private void Remove(Handlers handlers)
    {
        handlers.Unsubscribe();
        subscribed.Remove(handlers);
        if (current == handlers)
        {
            current = null;
        }
        if (optional == handlers)
        {
            optional = null;
        }
    }

    /// <summary>The handlers of one call, bound to that call's script callbacks.</summary>
    private sealed class Handlers
    {
        public Action<GameObject?, int>? next;
        public Action? finish;
        public Action? timeOut;
        private readonly GuideManager engine;

        public Handlers(GuideManager engine) => this.engine = engine;

        public void Unsubscribe()
        {
            if (next != null)
            {
                engine.onNextStep -= next;
            }
            if (finish != null)
            {
                engine.OnGuideFinish -= finish;
            }
            if (timeOut != null)
            {
                engine.FindTargetTimeOutCallback -= timeOut;
            }
        }
    }
}
