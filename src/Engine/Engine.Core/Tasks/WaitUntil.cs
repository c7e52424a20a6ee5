namespace Engine;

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
