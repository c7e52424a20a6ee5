namespace Engine;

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
