/*
 * Drives the real message boxes, toast, status overlay and quit question through their public
 * entry points and reads back the labels, positions and stack they leave. Boxes opened through
 * UICommon share a static stack with a running z and camera depth, which the stacking test follows
 * directly. Clicks are made by calling OnClick, and time passes through Host.RunFrames. The URL
 * opener is replaced by a list, so a test can inspect an address instead of launching it.
 */
using Client.Tests.Config;
using Engine;
using Engine.Bundles;
using Engine.Bundles.Rendering;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;

namespace Client.Tests.UI;

public sealed class DialogTests : DialogFixture
{
    private readonly List<Uri> opened = new();

    public DialogTests()
    {
        Application.UrlOpener = uri => opened.Add(uri);
    }

    public override void Dispose()
    {
        Application.UrlOpener = null;
        base.Dispose();
    }

    /// <summary>
    /// Both buttons close the box. A null second text asks for a box with one button, and a
    /// countdown of 0 is the default for boxes that need no timer.
    /// </summary>
    private static MessageBox Show(string text, string? second = null, bool contact = false, int countdown = 0, string feedback = "") =>
        UICommon.ShowMessageBox(text, "ok", box => box.Close(), second, box => box.Close(), contact, countdown, feedback)!;

    /// <summary>
    /// Each row closes one box of three. With closed = 1, "b" and "c" above it go, "a" stays, and
    /// the next box takes the place "b" had: z 10 and depth 101.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 100)]
    [InlineData(1, 1, 10, 101)]
    [InlineData(2, 2, 20, 102)]
    public void ClosingABox_ClosesEveryBoxAboveIt_AndTheNextOpensAtTheFreedPlace(int closed, int left, int nextZ, int nextDepth)
    {
        MessageBox[] boxes = [Show("a"), Show("b"), Show("c")];
        // Each box stands 10 further along z and one camera depth higher than the one below,
        // starting from 0 and 100.
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(10f * k, boxes[k].Transform.Position.z);
            Assert.Equal(100f + k, boxes[k].GetComponentInChildren<Camera>()!.Depth);
        }

        boxes[closed].Close();
        Host.RunFrames(1);

        Assert.Equal(boxes.Take(left), UICommon.messageBoxStack);
        // A destroyed engine object converts to false, so this tests that the boxes are really
        // gone and not merely off the stack.
        Assert.All(boxes.Skip(left), b => Assert.False(b));
        Assert.Equal((nextZ, nextDepth), (UICommon.currentMessageBoxZ, UICommon.currentMessageBoxCameraDepth));
        MessageBox next = Show("d");
        Assert.Equal((float)nextZ, next.Transform.Position.z);
        Assert.Equal(nextDepth, next.GetComponentInChildren<Camera>()!.Depth);
    }

    /// <summary>
    /// A lone button sits at x = 0; with a second text the first moves left to -305 and the second
    /// is shown. The third, for contact, stays hidden in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, false)]
    [InlineData("no", -305f, true)]
    public void OneButtonIsCentred_TwoSitSideBySide(string? second, float firstX, bool secondShown)
    {
        MessageBox box = Show("question", second);
        Host.RunFrames(1);

        Assert.Equal(new Vector3(firstX, -238f, 0f), box.button1!.Transform.LocalPosition);
        Assert.Equal(secondShown, box.button2!.GameObject.ActiveSelf);
        Assert.False(box.button3!.GameObject.ActiveSelf);
        Assert.Equal("question", box.titleLabel!.Text);
        Assert.Equal("Notice", box.title!.Text);
        Assert.Equal("ok", box.button1.label!.Text);
    }

    /// <summary>
    /// The day part appears from 86400 seconds on: 86400 + 3661 is one day, one hour, one minute
    /// and one second, hence "1.01:01:01". Below that there is no day part, and 0 still gives a
    /// full "00:00:00".
    /// </summary>
    [Theory]
    [InlineData(65, "00:01:05")]
    [InlineData(10, "00:00:10")]
    [InlineData(0, "00:00:00")]
    [InlineData(86400 + 3661, "1.01:01:01")]
    [InlineData(3 * 86400 + 59, "3.00:00:59")]
    public void Countdown_ShowsHoursMinutesSeconds_WithDaysInFrontFromOneDayOn(int seconds, string text)
    {
        Assert.Equal(text, MessageBox.FormatCountdown(seconds));
    }

    [Fact]
    public void Countdown_TicksEachSecond_ThenHidesItsLabel_AndTheBoxStaysOpen()
    {
        MessageBox box = Show("wait", countdown: 2);
        var shown = new List<string>();
        // At 60 frames a second, 200 frames are about 3.3 seconds, well past the countdown of 2. A
        // text is recorded when it differs from the last one, so the list holds the sequence of
        // changes and not one entry per frame.
        for (int frame = 0; frame < 200; frame++)
        {
            Host.RunFrames(1);
            string now = box.timerLabel!.GameObject.ActiveSelf ? box.timerLabel.Text : "hidden";
            if (shown.Count == 0 || shown[^1] != now)
            {
                shown.Add(now);
            }
        }
        Assert.Equal(new[] { "00:00:02", "00:00:01", "hidden" }, shown);
        Assert.True(box);
        Assert.Single(UICommon.messageBoxStack);
    }

    [Fact]
    public void ContactOfficial_OpensTheFeedbackAddressWithEveryValueEscaped_AndLeavesTheBoxOpen()
    {
        PlayerPrefs.SetString(BaseDefine.FeedUrlKey, "https://feedback.test/page?");
        BaseDefine.UserId = 42;
        // The feedback text holds a space, "&", "=" and "#", which unescaped would split the query
        // or cut it off as a fragment.
        MessageBox box = Show("broken", contact: true, feedback: "Error 5&x=1#");
        Host.RunFrames(1);
        Assert.True(box.button3!.GameObject.ActiveSelf);
        Assert.Equal("Contact us", box.button3.label!.Text);

        box.button3.OnClick();

        Uri uri = Assert.Single(opened);
        Assert.Equal("https://feedback.test/page", uri.GetLeftPart(UriPartial.Path));
        // The query is split before its values are unescaped, so an escaped "&" or "=" stays
        // inside its value. The key comparison below also fixes the order of the parameters.
        Dictionary<string, string> query = uri.Query.TrimStart('?').Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        Assert.Equal(new[] { "id", "lan", "did", "ot", "v", "m", "r", "server", "ch" }, query.Keys);
        Assert.Equal("42", query["id"]);
        Assert.Equal("10", query["lan"]);
        Assert.Equal(BaseDefine.GetDeviceId() + "(Error 5&x=1#)", query["did"]);
        Assert.Equal(SystemInfo.DeviceModel, query["m"]);
        Assert.DoesNotContain(" ", uri.OriginalString);
        Assert.True(box);
    }

    [Fact]
    public void ContactOfficial_NeverOpensAnAddressThatIsNotHttp()
    {
        // The stored address is used as the base of the link, so its scheme has to be checked
        // before the opener is called.
        PlayerPrefs.SetString(BaseDefine.FeedUrlKey, "file:///etc/passwd?");
        UICommon.OpenContactOfficial("x");
        Assert.Empty(opened);
    }

    [Fact]
    public void Toast_ScalesIn_Stays_ThenScalesAwayAndIsGone()
    {
        ToastUI toast = UICommon.ShowToast("saved")!;
        Assert.Equal("saved", toast.label!.Text);
        var alive = new List<(int Frame, bool Alive)>();
        // 60 frames a second: 0.2 s in, 1.5 s open, 0.2 s out.
        foreach (int frame in new[] { 6, 60, 100, 108, 125 })
        {
            // The numbers are frame counts from the start, so each pass runs the difference from
            // the last. The toast is fully in at frame 12, starts to leave at 102 and is gone at
            // 114: 108 falls inside the closing animation and 125 after it.
            Host.RunFrames(frame - (alive.Count == 0 ? 0 : alive[^1].Frame));
            alive.Add((frame, (bool)toast));
        }
        Assert.Equal(new[] { true, true, true, true, false }, alive.Select(a => a.Alive));
    }

    /// <summary>
    /// Each missing value drops its whole line, line break included, and the resource version
    /// stands before the UID.
    /// </summary>
    [Theory]
    [InlineData(null, null, "")]
    [InlineData("3", null, "\nRes v3")]
    [InlineData(null, "77", "\nUID 77")]
    [InlineData("3", "77", "\nRes v3\nUID 77")]
    public void StatusOverlay_ShowsTheVersionLines(string? res, string? uid, string tail)
    {
        GameUI ui = GameUI.Create()!;
        ui.resVersion = res;
        if (uid != null)
        {
            ui.SetUID(uid);
        }
        ui.ShowMessage();
        Assert.Equal("App v" + Assets.Plugins.GameConfig.Version + tail, ui.version!.Text);
        Assert.Same(ui, GameUI.Instance);
        Assert.Equal("GameUI", ui.GameObject.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StatusOverlay_OffersRepairOnlyWithAStoredManifest_AndTheRepairBoxPausesTime(bool stored)
    {
        // The file has to exist before Create, as the button's state is read straight afterwards.
        // Its content does not matter here.
        if (stored)
        {
            File.WriteAllText(ResManager.ManifestPath(), "x");
        }
        GameUI ui = GameUI.Create()!;
        Assert.Equal(stored, ui.button!.ActiveSelf);
        Assert.Equal("Repair", ui.label!.Text);

        ui.ShowCleanUpBundleUI();
        // The second call must not stack another box on the first.
        ui.ShowCleanUpBundleUI();
        Host.RunFrames(1);
        GameMessageBox box = Assert.Single(EngineObject.FindObjectsOfType<GameMessageBox>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Yes", box.button2!.label!.Text);
        // Here "Yes" is on button2, so button1 is the way out without repairing, and it must also
        // bring the time scale back to 1.
        box.button1!.OnClick();
        Host.RunFrames(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(EngineObject.FindObjectsOfType<GameMessageBox>());
    }

    [Fact]
    public void QuitConfirmation_AsksWithYesAndNo()
    {
        Utils.AskQuitGame();
        MessageBox box = Assert.Single(UICommon.messageBoxStack);
        Assert.Equal("Do you want to leave the game?", box.titleLabel!.Text);
        Assert.Equal(("Yes", "No"), (box.button1!.label!.Text, box.button2!.label!.Text));
        // In this box "No" is the second button. No frame runs before the next check, so the box
        // must leave the stack during the click itself.
        box.button2.OnClick();
        Assert.Empty(UICommon.messageBoxStack);
    }
}
