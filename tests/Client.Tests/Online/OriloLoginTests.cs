/*
 * Steps the sign-in wait, OriloLogin, frame by frame while a desktop layer plays the platform.
 * Each test installs the layer with the answer it wants before creating the wait, then polls
 * KeepWaiting as frames run. The outcome is read from the error code, the stored sign-in data, the
 * boxes shown and the log. Later platform messages are imitated by sending callback text to the
 * receiver object.
 */
using Assets.Plugins;
using Engine;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Online;

/// <summary>The CN sign-in wait against the desktop stand-in of the Android layer; frames of 0.25 s.</summary>
public sealed class OriloLoginTests : HostFixture
{
    private readonly List<ServerListBox> boxes = new();

    public OriloLoginTests()
        : base(0.25)
    {
        // Catches boxes in a list instead of showing them, so a test can count them and press
        // their buttons.
        GameStart.ShowBox = boxes.Add;
        Logger.SetDebug(true);
    }

    /// <summary>
    /// Success ends the wait with no box. Both failures show a box and leave the wait running, so
    /// ended must be false for them.
    /// </summary>
    [Theory]
    [InlineData(ClientSettings.SignInAnswer.Succeed, null)]
    [InlineData(ClientSettings.SignInAnswer.Fail, "orilo_loginfail")]
    [InlineData(ClientSettings.SignInAnswer.FailInit, "orilo_initfail")]
    public void SignIn_EndsTheWaitOrShowsOneBox(ClientSettings.SignInAnswer answer, string? box)
    {
        DesktopAndroidLayer.Install(new ClientSettings { SignIn = answer });
        var wait = new OriloLogin(180f);
        bool ended = Host.RunUntil(() => !wait.KeepWaiting, 20);
        Assert.Equal(box == null, ended);
        // SingleOrDefault throws on a second box, so this line also checks that no more than one
        // was shown.
        Assert.Equal(box, boxes.SingleOrDefault()?.Text);
        if (box == null)
        {
            Assert.Equal(ChannelErrors.SUCCESS, wait.errorcode);
            Assert.Contains("desktop-", BaseDefine.OriloExtData);
            // The sign-in data is a credential: the logged answer leaves it out.
            Assert.DoesNotContain(Log.Messages, m => m.Contains(BaseDefine.OriloExtData!, StringComparison.Ordinal));
            Assert.Contains(Log.Messages, m => m.StartsWith("Orilo Callback ", StringComparison.Ordinal) && m.Contains("\"ext\":\"***\"", StringComparison.Ordinal));
        }
        else
        {
            // A failed start of the platform offers a single button, while a failed sign-in also
            // offers to leave the game.
            Assert.Equal(box == "orilo_initfail" ? null : "leave_game", boxes[0].Button2?.Text);
        }
    }

    [Fact]
    public void Silence_TimesOutAfter180s_AndRetryAsksAgain()
    {
        DesktopAndroidLayer.Install(new ClientSettings { SignIn = ClientSettings.SignInAnswer.Silent });
        var wait = new OriloLogin(180f);
        // 719 frames of 0.25 s make 179.75 s, just short of the limit; the two frames after them
        // reach 180.25 s.
        Poll(wait, 719);
        Assert.Empty(boxes);
        Poll(wait, 2);
        ServerListBox box = boxes.Single();
        Assert.Equal(("orilo_loginfail", "retry", ChannelErrors.NETWORK_ERROR), (box.Text, box.Button1.Text, wait.errorcode));
        // Another 12.5 s with the box unanswered must not bring up a second one.
        Poll(wait, 50);
        Assert.Single(boxes);

        // The answering layer has to be in place before the button is pressed, because the press
        // asks again at once on the same wait.
        DesktopAndroidLayer.Install(new ClientSettings());
        box.Button1.OnClick();
        Assert.True(Host.RunUntil(() => !wait.KeepWaiting, 20), "the retried sign-in never ended the wait");
        Assert.Equal(2, Log.Messages.Count(m => m == "OriloBridge.LoginOrilo"));
    }

    [Fact]
    public void SignOut_DropsTheSignInData()
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        var wait = new OriloLogin(180f);
        Assert.True(Host.RunUntil(() => !wait.KeepWaiting, 20));
        // Imitates the platform's sign-out callback, which the following frame gives time to take
        // effect.
        GameObject.Find(OriloBridge.ReceiverName)!.SendMessage(OriloBridge.CallbackMethod, "{\"act\":3,\"err\":1}");
        Host.RunFrames(1);
        Assert.Equal(string.Empty, BaseDefine.OriloExtData);
    }

    [Fact]
    public void AnAnswerGivingAKeyTwice_IsIgnoredWithAWarning()
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        var wait = new OriloLogin(180f);
        Assert.True(Host.RunUntil(() => !wait.KeepWaiting, 20));
        string? signedIn = BaseDefine.OriloExtData;

        // Matches the sign-out message of the test above except for the repeated key, so unchanged
        // data shows that the repetition caused the refusal.
        GameObject.Find(OriloBridge.ReceiverName)!.SendMessage(OriloBridge.CallbackMethod, "{\"act\":3,\"err\":1,\"act\":3}");
        Host.RunFrames(1);

        Assert.Equal(signedIn, BaseDefine.OriloExtData);
        Assert.Contains(Log, e => e.Type == LogType.Warning && e.Message.Contains("Ignored an answer of the CN platform"));
        Assert.DoesNotContain(Log, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void SignOutKey_SignsOutOnlyOnceASignInWasStarted()
    {
        DesktopAndroidLayer.Install(new ClientSettings());
        DesktopAndroidLayer.InstallSignOutKey();
        // Nothing has been started yet, so there is nothing to sign out of and the call says so.
        Assert.False(DesktopAndroidLayer.SignOut());
        var wait = new OriloLogin(180f);
        Assert.True(Host.RunUntil(() => !wait.KeepWaiting, 20));
        // Makes sure there is data to lose; otherwise the empty check further down would prove
        // nothing.
        Assert.NotEqual(string.Empty, BaseDefine.OriloExtData);

        Host.Input.SetKey(DesktopAndroidLayer.SignOutKey, true);
        // The key stays down for three frames, yet the log may show one sign-out only.
        Host.RunFrames(3);

        Assert.Equal(string.Empty, BaseDefine.OriloExtData);
        Assert.Single(Log.Messages, m => m.StartsWith("Action_logout ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails at the first frame in which the wait ends, whereas RunUntil would simply stop there.
    /// </summary>
    private void Poll(OriloLogin wait, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Assert.True(wait.KeepWaiting);
        }
    }
}
