using Engine;

namespace MorvaneHot.Sprites;

/// <summary>
/// Runs the per-frame update of the sprites that have something to do (a flag raised, a transform moved, a
/// billboard to turn, a batch to join), so a map of still sprites costs nothing per frame: the frame loop would
/// otherwise call every sprite each frame only to find nothing changed. Sprites queue themselves; the queue runs in
/// the update, and once more in the late update for sprites moved by updates that ran after it, before the batches
/// upload (this object is made before the first sprite batch, so its late update comes first). It lives on a hidden
/// object kept across scene loads. Main thread only.
/// </summary>
internal sealed class SpriteUpdater : Behaviour
{
    private static SpriteUpdater? instance;
    private static List<MySprite> queue = [];
    private static List<MySprite> running = [];
    // Billboards turn every frame: they wait here for the next update, not for this frame's late pass.
    private static List<MySprite> nextFrame = [];

    static SpriteUpdater() => ResetRegistry.Register("SpriteUpdater", () =>
    {
        instance = null;
        queue.Clear();
        running.Clear();
        nextFrame.Clear();
    });

    /// <summary>Sprites waiting for their update (for tests).</summary>
    internal static int Waiting => queue.Count + nextFrame.Count;

    /// <summary>Queues <paramref name="sprite"/> for the next pass (the caller keeps it from queueing twice).</summary>
    internal static void Queue(MySprite sprite)
    {
        queue.Add(sprite);
        Ensure();
    }

    /// <summary>Queues <paramref name="sprite"/> for the next frame's update.</summary>
    internal static void QueueNextFrame(MySprite sprite)
    {
        nextFrame.Add(sprite);
        Ensure();
    }

    /// <summary>Makes the runner when there is none (before any sprite batch, so it runs its late pass first).</summary>
    internal static void Ensure()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            return;
        }
        var go = new GameObject("SpriteUpdater");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<SpriteUpdater>();
    }

    /// <summary>The queued sprites and last frame's billboards.</summary>
    protected override void Update()
    {
        if (nextFrame.Count > 0)
        {
            queue.AddRange(nextFrame);
            nextFrame.Clear();
        }
        Run();
    }

    /// <summary>The sprites queued since the update, before the batches upload.</summary>
    protected override void LateUpdate() => Run();

    /// <summary>Forgets the runner; the next queued sprite makes a new one.</summary>
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void Run()
    {
        if (queue.Count == 0)
        {
            return;
        }
        // Sprites queued while these run (a billboard turning, a sprite moving another) wait for the next pass.
        (queue, running) = (running, queue);
        foreach (MySprite sprite in running)
        {
            sprite.RunQueuedUpdate();
        }
        running.Clear();
    }
}
