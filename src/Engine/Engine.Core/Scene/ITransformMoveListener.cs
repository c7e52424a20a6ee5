namespace Engine;

/// <summary>
/// Told when a transform's world pose goes stale, so a batch can keep its still members off its per-frame work
/// instead of asking every one of them every frame. Set it with <see cref="Transform.MoveListener"/>.
/// </summary>
public interface ITransformMoveListener
{
    /// <summary>
    /// <paramref name="transform"/>, or a parent of it, moved, turned, scaled or changed parent. Main thread, from
    /// inside the change: note it and do the work later.
    /// </summary>
    void TransformMoved(Transform transform);
}
