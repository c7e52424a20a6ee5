/*
 * Checks the JSON of offline notification requests, when pausing and resuming the application
 * hands them over, and how a push token gets from a platform thread to the script globals. The
 * pause tests call Ready first, which installs the desktop Android layer and sets the server
 * address and user id, then add an OfflineNotifier, toggle the pause state and read
 * DesktopAndroidLayer.NotificationRequests. A null entry in that list is a clearing, a text is a
 * request.
 */
using Client.Tests.Config;
using Engine;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Platform;

public sealed class NotificationTests : PlatformFixture
{
    private static readonly DateTime now = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The delay is cut toward zero, not rounded: 90.7 s gives tm 90 and -5.5 s gives -5. A null
    /// url is written as an empty string, and ü stays unescaped while quotes are escaped.
    /// </summary>
    [Theory]
    [InlineData("Your troops are home", "http://n/getNoticeMsg?uid=1", 90.7, true, 3, """{"id":3,"day":true,"con":"Your troops are home","tm":90,"url":"http://n/getNoticeMsg?uid=1"}""")]
    [InlineData("", "", 0, false, 0, """{"id":0,"day":false,"con":"","tm":0,"url":""}""")]
    [InlineData("\"ü\"", null, -5.5, false, 1, """{"id":1,"day":false,"con":"\"ü\"","tm":-5,"url":""}""")]
    public void Request_IsTheExactCompactJson(string message, string? url, double seconds, bool daily, int id, string json) =>
        Assert.Equal(json, NotificationManager.RequestJson(message, url, now.AddSeconds(seconds), daily, id, now));

    [Fact]
    public void Pause_SendsTheOfflineRequestOnce_ResumeClears()
    {
        Ready(offlineServer: "http://notice");
        var notifier = new GameObject("Main").AddComponent<OfflineNotifier>();
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.SetPaused(true);
        Host.RunFrame();

        // Both pauses leave a request and the resume between them a null; the leading null was
        // there before the first pause's request.
        Assert.Equal(new string?[] { null, """{"id":0,"day":false,"con":"","tm":0,"url":"http://notice/getNoticeMsg?uid=10001"}""", null,
            """{"id":0,"day":false,"con":"","tm":0,"url":"http://notice/getNoticeMsg?uid=10001"}""" }, DesktopAndroidLayer.NotificationRequests);
        Assert.True(notifier.notifyStart);
    }

    [Theory]
    [InlineData(1, "http://notice", 10001)]
    [InlineData(0, null, 10001)]
    [InlineData(0, "http://notice", 0)]
    public void SwitchedOffOrWithoutAnAddress_PausingSendsNothing(int gcm, string? server, long uid)
    {
        Ready(server, uid);
        PlayerPrefs.SetInt("gcm", gcm);
        new GameObject("Main").AddComponent<OfflineNotifier>();
        Application.SetPaused(true);
        Application.SetPaused(false);

        // With gcm 0 but no server or user id the two clearings still arrive; gcm 1 stops even
        // those.
        Assert.All(DesktopAndroidLayer.NotificationRequests, r => Assert.Null(r));
        Assert.Equal(gcm == 0 ? 2 : 0, DesktopAndroidLayer.NotificationRequests.Count);
    }

    [Fact]
    public void PushToken_FromAnotherThread_ReachesTheScriptsGlobals_OnTheMainThread_AndIsNotLogged()
    {
        var adapter = new ListenerAdapter();
        int? threadSeen = null;
        adapter.SetAction(token =>
        {
            threadSeen = Environment.CurrentManagedThreadId;
            NotificationManager.Instance.NotifyCallback(token);
        });
        int main = Environment.CurrentManagedThreadId;

        var platformThread = new Thread(() => adapter.Invoke("onCallback", "PUSH-TOKEN"));
        platformThread.Start();
        platformThread.Join();
        // Join has returned, so Invoke has finished; a null here proves that the action was queued
        // for the next frame rather than run on the platform thread.
        Assert.Null(threadSeen);
        Host.RunFrame();

        Assert.Equal(main, threadSeen);
        Assert.Contains(new KeyValuePair<string, string>("CnNotifyToken", "PUSH-TOKEN"), LuaManager.Instance.globalVar!);
        Assert.DoesNotContain(Log, e => e.Message.Contains("PUSH-TOKEN", StringComparison.Ordinal));
        LuaManager.ClearInstance();
    }

    private void Ready(string? offlineServer, long uid = 10001)
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        BaseDefine.OfflineNotifyUrl = offlineServer;
        BaseDefine.SaveAuthKey("key", uid);
        Host.RunFrame();
    }
}
