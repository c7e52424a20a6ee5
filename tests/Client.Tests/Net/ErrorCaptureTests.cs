/*
 * Checks which log entries GameStart's error capture hands to a callback, and that ChangeAccount
 * stores the account. The capture holds one callback at a time, and ReleaseErrorCapture must be
 * called before another can take its place.
 */
using Assets.Plugins;
using Client.Tests.Config;
using Engine;

namespace Client.Tests.Net;

public sealed class ErrorCaptureTests : PlatformFixture
{
    private readonly List<string> first = new();
    private readonly GameStart start;

    public ErrorCaptureTests()
    {
        _ = new GameObject(GameStart.MainGOName);
        start = new GameObject("Main Camera").AddComponent<GameStart>();
    }

    [Fact]
    public void Capture_ForwardsErrorsAndExceptionsOfTheMainThreadOnly()
    {
        start.CaptureError(first.Add);
        Logger.Log("plain");
        Logger.LogWarning("warned");
        Logger.LogError("broken");
        Logger.LogException(new InvalidOperationException("thrown"));
        // Joined before the count is checked, so the worker's error has certainly been logged and
        // its absence from the list means it was filtered out.
        var worker = new Thread(() => Logger.LogError("from a worker"));
        worker.Start();
        worker.Join();
        Assert.Equal(2, first.Count);
        Assert.Equal("broken", first[0]);
        Assert.Contains("thrown", first[1]);
    }

    [Fact]
    public void Capture_KeepsTheFirstCallback_UntilReleased()
    {
        var second = new List<string>();
        start.CaptureError(first.Add);
        // Ignored, as the first callback still holds the capture; the same call takes effect after
        // the release below.
        start.CaptureError(second.Add);
        Logger.LogError("one");
        GameStart.ReleaseErrorCapture();
        start.CaptureError(second.Add);
        Logger.LogError("two");
        Assert.Equal(new[] { "one" }, first);
        Assert.Equal(new[] { "two" }, second);
    }

    [Fact]
    public void Capture_DoesNotForwardWhatTheCallbackLogs()
    {
        // The callback logs an error of its own. Forwarding that one too would call the callback
        // again without end, so it may reach the log only.
        start.CaptureError(text =>
        {
            first.Add(text);
            Logger.LogError("while forwarding " + text);
        });
        Logger.LogError("broken");
        Assert.Equal(new[] { "broken" }, first);
        Assert.Contains(Log, e => e.Message == "while forwarding broken");
    }

    [Fact]
    public void ChangeAccount_StoresTheAccount()
    {
        start.ChangeAccount("AK2", 77);
        Assert.Equal(("AK2", 77L), (BaseDefine.GetAuthKey(), BaseDefine.UserId));
    }
}
