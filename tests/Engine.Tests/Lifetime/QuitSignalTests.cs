/*
 * Checks that raising the quit signal shows, and that ResetAll lowers it again.
 */
namespace Engine.Tests.Lifetime;

public sealed class QuitSignalTests
{
    [Fact]
    public void RaisedSignal_IsLoweredByTheResetRegistry()
    {
        QuitSignal.Raise();
        // Read before the reset, which clears it.
        bool raised = QuitSignal.IsRaised;
        ResetRegistry.ResetAll();

        Assert.True(raised);
        Assert.False(QuitSignal.IsRaised);
        Assert.Contains("QuitSignal", ResetRegistry.Names);
    }
}
