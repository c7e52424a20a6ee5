namespace Engine;

/// <summary>Yield this from a task to wait that many scaled seconds (frozen while <see cref="Time.TimeScale"/> is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time, counted from the yield.</summary>
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The scaled seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield this from a task to wait that many real seconds, regardless of time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time, counted from the yield.</summary>
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield this from a task to resume after the render phase of the current frame.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Waits until the condition is true, checking once per frame.</summary>
public sealed class WaitUntil : AwaitableStep
{
    private readonly Func<bool> condition;

    /// <summary>Waits until <paramref name="condition"/> returns true (called on the main thread).</summary>
    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <inheritdoc/>
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition is true, checking once per frame.</summary>
public sealed class WaitWhile : AwaitableStep
{
    private readonly Func<bool> condition;

    /// <summary>Waits while <paramref name="condition"/> returns true (called on the main thread).</summary>
    public WaitWhile(Func<bool> condition)
    {
        this.condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <inheritdoc/>
    public override bool KeepWaiting => condition();
}
