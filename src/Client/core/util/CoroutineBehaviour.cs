using System.Collections;
using Engine;

namespace MorvaneHot;

/// <summary>A callable that returns a task to be resumed each frame.</summary>
public delegate IEnumerator EnumeratorDelegate();

/// <summary>
/// A component with no state of its own that runs one task and then removes itself: the carrier of
/// fire-and-forget tasks started on an object (<see cref="GameObjectExtension.StartCoroutineExt(GameObject, IEnumerator)"/>). Main thread.
/// </summary>
public sealed class CoroutineBehaviour : Behaviour
{
    /// <summary>Runs <paramref name="task"/> on this component and destroys the component once the task has finished.</summary>
    public TaskHandle Run(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return StartTask(RunThenRemove(task));
    }

    /// <summary>Runs the task <paramref name="start"/> returns, then destroys this component.</summary>
    public TaskHandle Run(EnumeratorDelegate start)
    {
        ArgumentNullException.ThrowIfNull(start);
        return StartTask(RunThenRemove(start()));
    }

    private IEnumerator RunThenRemove(IEnumerator task)
    {
        // The inner task has its own handle so a failure inside it is logged there and the carrier still goes.
        yield return StartTask(task);
        Destroy(this);
    }
}
