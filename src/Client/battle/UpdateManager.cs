using Engine;
using Engine.Rendering;

namespace ZevavIdurezezo;

/// <summary>
/// The battle movers' per-frame hub, kept across scene loads: a force-update list run once 0.125 s of frame time
/// have gathered (and, because the gathered time resets only when the view window changes, every frame after that
/// while the window stays) and a view-window list run when the window changes. Main thread.
/// </summary>
public sealed class UpdateManager : Behaviour
{
    /// <summary>Runs per second the throttle aims at.</summary>
    public const int UPDATE_FREQUENCY = 8;

    /// <summary>Seconds to gather before a run.</summary>
    public const float MIN_DELTA = 0.125f;

    /// <summary>A callback; the same object's same method registers once.</summary>
    public delegate void UpdateDelegate();

    private static UpdateManager? instance;

    /// <summary>The view-window list, in registration order.</summary>
    public readonly List<UpdateDelegate> OnDrawerUpdate = new();

    /// <summary>The force-update list, in registration order.</summary>
    public readonly List<UpdateDelegate> OnForceUpdate = new();

    private readonly List<UpdateDelegate> snapshot = new();

    /// <summary>Frame time gathered since the last reset.</summary>
    public float delta;

    /// <summary>Window of the last view-window run.</summary>
    public int formerX = -1, formerZ = -1, formerSize = -1;

    /// <summary>The current view window.</summary>
    public int MinX { get; set; }

    /// <inheritdoc cref="MinX"/>
    public int MinZ { get; set; }

    /// <inheritdoc cref="MinX"/>
    public int Size { get; set; }

    /// <summary>Derived from the window at its last change.</summary>
    public float ViewSize { get; private set; }

    /// <inheritdoc cref="ViewSize"/>
    public float ScreenX { get; private set; }

    /// <inheritdoc cref="ViewSize"/>
    public float ScreenZ { get; private set; }

    /// <inheritdoc cref="ViewSize"/>
    public float MaxDistance { get; private set; }

    /// <summary>The hub, made on first use on its own object "UpdateManager".</summary>
    public static UpdateManager Instance
    {
        get
        {
            if (instance == null || !IsAlive(instance))
            {
                var go = new GameObject("UpdateManager");
                DontDestroyOnLoad(go);
                instance = go.GetComponent<UpdateManager>() ?? go.AddComponent<UpdateManager>();
            }
            return instance;
        }
    }

    /// <summary>Whether the hub exists (without making it).</summary>
    internal static bool HasInstance => instance != null && IsAlive(instance);

    /// <summary>Forgets the hub (host resets).</summary>
    internal static void Drop() => instance = null;

    /// <summary>Joins the force-update list at its end.</summary>
    public void RegistForceUpdate(UpdateDelegate del)
    {
        OnForceUpdate.Remove(del);
        OnForceUpdate.Add(del);
    }

    /// <summary>Leaves the force-update list.</summary>
    public void UnRegistForceUpdate(UpdateDelegate del) => OnForceUpdate.Remove(del);

    /// <summary>Joins the view-window list at its end.</summary>
    public void RegistUpdate(UpdateDelegate del)
    {
        OnDrawerUpdate.Remove(del);
        OnDrawerUpdate.Add(del);
    }

    /// <summary>Leaves the view-window list.</summary>
    public void UnRegistUpdate(UpdateDelegate del) => OnDrawerUpdate.Remove(del);

    /// <inheritdoc />
    protected override void Update() => Step(Time.DeltaTime, Camera.Main != null);

    /// <summary>One frame of <paramref name="frameTime"/> seconds.</summary>
    internal void Step(float frameTime, bool hasMainCamera)
    {
        if ((OnForceUpdate.Count == 0 && OnDrawerUpdate.Count == 0) || !hasMainCamera)
        {
            return;
        }
        delta += frameTime;
        if (delta < MIN_DELTA)
        {
            return;
        }
        Run(OnForceUpdate);
        if (MinX == formerX && MinZ == formerZ && Size == formerSize)
        {
            return;
        }
        ViewSize = Size * 0.5f;
        ScreenX = MinX + ViewSize;
        ScreenZ = MinZ + ViewSize;
        MaxDistance = ViewSize * ViewSize;
        Run(OnDrawerUpdate);
        delta = 0f;
        formerX = MinX;
        formerZ = MinZ;
        formerSize = Size;
    }

    private void Run(List<UpdateDelegate> list)
    {
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (UpdateDelegate d in snapshot)
        {
            try
            {
                d();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, this, "running a battle update");
            }
        }
        snapshot.Clear();
    }
}
