namespace Engine.Tests.Lifetime;

public sealed class ResetRegistryTests
{
    // The entries stay registered for the whole test process; they record only while this test runs.
    private static List<string>? order;

    [Fact]
    public void Reinstalls_RunAfterEveryReset_WhateverOrderTheyWereRegisteredIn()
    {
        // A module that hooks into state another module clears: registered before that reset, it still runs after it.
        ResetRegistry.RegisterReinstall("test.hook", () => order?.Add("hook"));
        ResetRegistry.Register("test.state", () => order?.Add("state"));
        order = new List<string>();
        try
        {
            ResetRegistry.ResetAll();
            Assert.Equal(new[] { "state", "hook" }, order);
        }
        finally
        {
            order = null;
        }
    }
}
