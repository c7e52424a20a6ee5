/*
 * Builds the loading screen by hand and drives it with phase changes, progress reports and frames
 * of fixed length, then reads its status text and the filled share of its bar. MyDownloadingUI
 * takes the events and sets the text, while LoginProcess holds the bar's width and runs the
 * effects. The bar has three stretches: manifest work fills 0 to 0.2, transfers 0.2 to 0.9, and
 * logging in the rest. Build comes first in the tests of the whole screen; the tests of the
 * picture and of the figures make their own objects.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;
using Phase = DownloadOpenningBundles.Phase;

namespace Client.Tests.UI;

/// <summary>The loading screen's status line and bar over the phases and progress of the bundle update, on a manual clock.</summary>
public sealed class LoadingScreenTests : DialogFixture
{
    /// <summary>
    /// A quarter is exact in binary, so adding up frames brings no rounding error into the expected
    /// times.
    /// </summary>
    private const float FrameSeconds = 0.25f;

    private MyDownloadingUI screen = null!;
    private LoginProcess bar = null!;
    private GameObject effect1 = null!, effect2 = null!, glow = null!;

    /// <summary>
    /// The unrounded width is used, as the sprite's own width is cut to whole pixels.
    /// </summary>
    private float Share => bar.processWidth / bar.maxWidth;

    private string Status => screen.infoLabel!.Text;

    /// <summary>The screen's parts as the login scene wires them: a frame 800 wide, the bar at its left edge, a glow on the bar's end.</summary>
    private void Build(bool withLanguage = true, int width = 1280, int height = 720)
    {
        // The fixture stores a language, which marks a later start; without that key the screen
        // takes this for the first one.
        if (!withLanguage)
        {
            PlayerPrefs.DeleteKey("language");
        }
        Screen.SetSize(width, height);
        var root = new GameObject("Openning");
        // The root stays inactive until the fields are set, so that the components find their
        // parts when they wake at SetActive(true).
        root.SetActive(false);
        new GameObject("UICamera").Transform.SetParent(root.Transform, false);
        Camera camera = root.Transform.GetChild(0).GameObject.AddComponent<Camera>();
        // The camera starts disabled, so that Show(true) has something to change.
        camera.Enabled = false;
        GameObject Child(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform, false);
            return go;
        }
        GameObject process = Child("Process", root);
        UISprite frame = Child("Frame", process).AddComponent<UISprite>();
        // The frame's width is the bar's full length. Centred at x = 0, it puts the left edge at
        // -400, and the left pivot below lets the bar grow to the right from there.
        frame.width = 800;
        frame.Transform.LocalPosition = new Vector3(0f, -250f, 0f);
        UISprite barSprite = Child("Bar", process).AddComponent<UISprite>();
        barSprite.pivot = new Vector2(0f, 0.5f);
        glow = Child("Glow", barSprite.GameObject);
        GameObject effects = Child("Effects", process);
        effect1 = Child("Burst", effects);
        // Neither particle system starts by itself, so one that plays was started by the bar's
        // code.
        effect1.AddComponent<ParticleSystem>().PlayOnAwake = false;
        effect2 = Child("Sparkle", effects);
        effect2.AddComponent<ParticleSystem>().PlayOnAwake = false;
        bar = process.AddComponent<LoginProcess>();
        bar.processUI = barSprite;
        bar.processContainer = frame;
        bar.processEffect = glow;
        bar.effect1 = effect1;
        bar.effect2 = effect2;
        bar.effectContainer = effects.Transform;
        screen = root.AddComponent<MyDownloadingUI>();
        screen.loginProcess = bar;
        screen.infoLabel = Child("Status", root).AddComponent<UILabel>();
        screen.firstDownLoadLabel = Child("Tip", root).AddComponent<UILabel>();
        screen.bansuSprite = Child("Emblem", root);
        // The emblem is hidden here so that the test can see the screen turn it on.
        screen.bansuSprite.SetActive(false);
        root.SetActive(true);
        // A frame of zero length runs the first update without moving the phase clock.
        Host.RunFrame(0);
    }

    private void Run(float seconds)
    {
        // Runs whole frames, rounding up: 0.5 gives two and 0.6 would give three. The small margin
        // keeps a float error from adding a frame.
        for (float t = 0; t < seconds - 1e-4f; t += FrameSeconds)
        {
            Host.RunFrame(FrameSeconds);
        }
    }

    /// <summary>
    /// The margin suits shares and scene coordinates alike; on a bar 800 wide it is 1.6 pixels.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(Math.Abs(expected - actual) < 0.002f, $"expected {expected}, got {actual}");

    [Fact]
    public void AtStart_TheStatusAsksForTheManifest_TheEmblemShows_AndShowSwitchesTheCamera()
    {
        Build();

        Assert.Equal("Checking for updates...", Status);
        Assert.True(screen.bansuSprite!.ActiveSelf);
        Camera camera = screen.GetComponentInChildren<Camera>(true)!;
        screen.Show(true);
        Assert.True(camera.Enabled);
        screen.Show(false);
        Assert.False(camera.Enabled);
    }

    /// <summary>
    /// When it has nothing to say, the tip is flattened to height 0 as well as emptied.
    /// </summary>
    [Theory]
    [InlineData(true, "The first start downloads resources; this may take a few minutes.", 1f)]
    [InlineData(false, "", 0f)]
    public void FirstStart_StoresTheMark_AndShowsTheTip_ALaterStartHidesIt(bool first, string tip, float tipHeight)
    {
        Build(withLanguage: !first);

        Assert.Equal(first, PlayerPrefs.GetInt("FirstLoadGame") == 1);
        Assert.Equal(tip, screen.firstDownLoadLabel!.Text);
        Assert.Equal(new Vector3(1f, tipHeight, 1f), screen.firstDownLoadLabel.Transform.LocalScale);
    }

    /// <summary>
    /// The share is 0.2 × clock / 5, held between 0 and 0.2. Unattached, 3.5 seconds put the clock
    /// at 2.5 and the share at 0.1; attached, the clock starts from 0, so 2.5 seconds are enough.
    /// At 9 seconds the bar still waits at 0.2 for the next phase.
    /// </summary>
    [Theory]
    // Before the update is attached the phase clock starts at -1: the bar stays empty for the first second.
    [InlineData(false, 0.75f, 0f)]
    [InlineData(false, 3.5f, 0.1f)]
    [InlineData(true, 2.5f, 0.1f)]
    [InlineData(true, 5f, 0.2f)]
    [InlineData(true, 9f, 0.2f)]
    public void ManifestWork_FillsTheBarToAFifthInFiveSeconds(bool attached, float seconds, float share)
    {
        Build();
        if (attached)
        {
            screen.Attach(new GameObject("Main").AddComponent<DownloadOpenningBundles>());
        }
        Run(seconds);

        Near(share, Share);
        // The sprite gets whole pixels while the glow follows the exact width.
        Assert.Equal(MathF.Floor(bar.processWidth), bar.processUI!.width);
        Assert.Equal(bar.processWidth, glow.Transform.LocalPosition.x);
    }

    /// <summary>
    /// The switch lies at a share of 0.23, which is 184 of 800 pixels. At 0.2299 the width is
    /// 183.92, cut to 183, and the sprite is still stretched. The position must not change with the
    /// type.
    /// </summary>
    [Theory]
    [InlineData(0.1f, UISpriteType.Simple)]
    [InlineData(0.2299f, UISpriteType.Simple)]
    [InlineData(0.23f, UISpriteType.Sliced)]
    [InlineData(0.9f, UISpriteType.Sliced)]
    public void ShortBar_IsStretchedWhole_FromTheSlicedShareOnItIsNineSliced(float share, UISpriteType type)
    {
        Build();
        bar.SetProcess(share);

        Assert.Equal(type, bar.processUI!.type);
        Assert.Equal(MathF.Floor(800 * share), bar.processUI.width);
        Assert.Equal(new Vector3(-400f, -250f, 0f), bar.processUI.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, "Downloading: 100%")]
    [InlineData(true, "Downloading: %100")]
    public void AfterTheRequiredTransfers_TheBarRunsFromNineTenthsToFull_AndTheStatusTurnsToLoggingIn(bool rightToLeft, string done)
    {
        Build();
        screen.OnPhaseStep(Phase.ManifestSuccess, string.Empty);
        Assert.Equal("Checking for updates finished.", Status);

        // The direction is read when the phase text is made, so the flag can be reset at once; the
        // text made with it must still stand a frame later.
        WendleText.IsRightToLeft = rightToLeft;
        screen.OnPhaseStep(Phase.DownloadSuccess, string.Empty);
        WendleText.IsRightToLeft = false;
        Assert.Equal(done, Status);
        Near(0.9f, Share);

        Run(0.25f);
        Assert.Equal(done, Status);
        // Half a second after the transfers the text changes, and the bar has crept on by 0.03 a
        // second, to 0.915. After 3.5 seconds that would be 1.005, so it is held at 1.
        Run(0.25f);
        Assert.Equal("Logging in...", Status);
        Near(0.9f + 0.03f * 0.5f, Share);
        Run(3f);
        Near(1f, Share);
        Run(2f);
        Near(1f, Share);
    }

    [Fact]
    public void PackageCopies_MoveTheBarByCount()
    {
        Build();
        screen.OnPhaseStep(Phase.ManifestSuccess, string.Empty);

        // Three of four copies are 0.75 of the transfer stretch: 0.2 + 0.7 × 0.75 = 0.725.
        screen.OnDownloading(3, 4, "global_p");
        Run(0.5f);

        Near(0.2f + 0.7f * 0.75f, Share);
        Assert.Equal("Downloading: 75%", Status);
    }

    /// <summary>
    /// The two rows lie on either side of 5120 KiB. 8533 × 0.6 = 5119.8 gives a percentage, 1000 /
    /// 8533 = 11.7 cut to 11. 8534 × 0.6 = 5120.4 gives megabytes, 600 / 1024 = 0.59.
    /// </summary>
    [Theory]
    // Shown sizes are 0.6 of the KiB reported; shown totals above 5 MiB are in megabytes.
    [InlineData(8533f, "Downloading : 11%")]
    [InlineData(8534f, "Downloading : 0.59 MB / 5.00 MB")]
    public void SizeReports_ShowPercentForSmallTotals_AndMegabytesForLarger(float total, string status)
    {
        Build();
        screen.OnPhaseStep(Phase.ManifestSuccess, string.Empty);

        screen.OnDownloadingProcess(1000f, total, "login");
        // A report lower than the last is dropped whole, its bundle name included, so the size
        // stays at 600 and the name at "login" and the bar never runs backwards.
        screen.OnDownloadingProcess(900f, total, "text");
        Run(0.25f);

        Assert.Equal(status, Status);
        Assert.Equal((600f, "login"), (screen.dowmloadSize, screen.bundleName));
        Near(0.2f + 0.7f * 600f / (0.6f * total), Share);
    }

    [Fact]
    public void TransferThatNeverReportedItsEnd_StillEndsOnLoggingInWithAFullBar()
    {
        Build();
        screen.OnPhaseStep(Phase.ManifestSuccess, string.Empty);
        // The last report stops at 900 of 1000, so the success phase alone has to carry the bar
        // past this point.
        screen.OnDownloadingProcess(900f, 1000f, "login");
        Run(0.5f);
        Assert.Equal("Downloading : 90%", Status);

        screen.OnPhaseStep(Phase.DownloadSuccess, string.Empty);
        Run(4f);

        Assert.Equal("Logging in...", Status);
        Near(1f, Share);
    }

    [Fact]
    public void FailedManifest_ShowsItsStatus_AndOneBoxWhoseOnlyButtonQuits()
    {
        MorvaneHot.Platform.Desktop.DesktopAndroidLayer.Install(new ClientSettings());
        Build();

        // The message passed with the phase goes to the log as an error; the player sees the
        // general status text, in the status line and in the box.
        screen.OnPhaseStep(Phase.ManifestFail, "No Manifest From SSO");
        // An unreadable manifest is reported a second time by the same update: still one box.
        screen.OnPhaseStep(Phase.ManifestFail, "No Manifest From SSO");

        Assert.Equal("Checking for updates failed.", Status);
        Assert.Contains(("No Manifest From SSO", LogType.Error), Log);
        MessageBox box = Assert.Single(UICommon.messageBoxStack);
        Assert.Equal("Checking for updates failed.", box.titleLabel!.Text);
        Assert.Equal("OK", box.button1!.label!.Text);
        Assert.False(box.button2!.GameObject.ActiveSelf);
        // The contact button is offered too, beside the one that quits.
        Assert.True(box.button3!.GameObject.ActiveSelf);
        box.button1.OnClick();
        Host.RunFrame();
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void AttachedScreen_HearsTheLatestUpdateOnly_AndStartsItsManifestPhaseAnew()
    {
        Build();
        var first = new GameObject("first update").AddComponent<DownloadOpenningBundles>();
        var second = new GameObject("second update").AddComponent<DownloadOpenningBundles>();
        screen.Attach(first);
        first.FirePhase(Phase.DownloadSuccess, null);
        Assert.Equal(Phase.DownloadSuccess, screen.phase);

        screen.Attach(second);
        // Attaching the second update must drop the subscription to the first, so this call leaves
        // the text of the earlier phase standing. The phase and its clock were reset by the
        // attachment.
        first.FirePhase(Phase.Exception, "from the old update");
        Assert.Equal("Downloading: 100%", Status);
        Assert.Equal((Phase.Unknown, 0f), (screen.phase, screen.phaseTime));
        second.FirePhase(Phase.Exception, "from the new update");

        Assert.Equal("from the new update", Status);
    }

    [Fact]
    public void ExceptionPhase_ShowsItsText()
    {
        Build();

        screen.OnPhaseStep(Phase.Exception, "disk full");

        Assert.Equal("disk full", Status);
    }

    /// <summary>
    /// With frames of a quarter second, 3.5 is the last check before the change at 3.8 and 4.0 the
    /// first one after it.
    /// </summary>
    [Fact]
    public void FirstEffect_PlaysFor3Point8Seconds_ThenTheLoopingOneTakesOver()
    {
        Build();
        Assert.True(effect1.ActiveSelf);
        Assert.False(effect2.ActiveSelf);
        Assert.True(effect1.GetComponent<ParticleSystem>()!.IsPlaying);

        Run(3.5f);
        Assert.True(effect1.ActiveSelf);
        Run(0.5f);

        Assert.False(effect1.ActiveSelf);
        Assert.True(effect2.ActiveSelf);
        Assert.True(effect2.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.False(bar.playEffect1);
    }

    /// <summary>
    /// A wide 1280×720 screen has aspect 0.5625, raised to 1.32, so x is the same as for 1000×1320.
    /// Aspect 1.7 lies halfway, giving (0.009 + 0.262) / 2 = 0.1355, and 2340 / 1080 = 2.17 is cut
    /// to 2.08. The height of the holder does not change.
    /// </summary>
    [Theory]
    // Aspect is height / width, cut to 1.32..2.08 for the effects.
    [InlineData(1280, 720, 0.009f)]
    [InlineData(1000, 1320, 0.009f)]
    [InlineData(1000, 1700, 0.1355f)]
    [InlineData(1080, 2340, 0.262f)]
    public void EffectHolder_MovesWithTheScreensAspect(int width, int height, float x)
    {
        Build(width: width, height: height);

        Near(x, bar.effectContainer!.LocalPosition.x);
        Near(-0.027f, bar.effectContainer.LocalPosition.y);
    }

    [Fact]
    public void WithoutTheFiguresTemplate_TheBuiltInPictureStays()
    {
        var picture = new GameObject("OldLoading");
        picture.SetActive(false);
        var go = new GameObject("Process");
        go.SetActive(false);
        // The built-in picture starts inactive, so the bar's code has to turn it on when no
        // figures can be loaded.
        go.AddComponent<LoginProcess>().oldLoading = picture;
        go.SetActive(true);

        Assert.True(picture.ActiveSelf);
        Assert.Null(go.GetComponent<LoginProcess>()!.Dragon);
    }

    /// <summary>
    /// The rate is (aspect - 1.32) / 0.845, held between 0 and 1: 3485 / 2000 = 1.7425 gives 0.5.
    /// </summary>
    [Theory]
    // Aspect is height / width, cut to 1.32..2.165 for the figures.
    [InlineData(1080, 2340, 1f)]
    [InlineData(1000, 1320, 0f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(2000, 3485, 0.5f)]
    public void Figures_ArePlacedAndScaledByTheScreensAspect(int width, int height, float rate)
    {
        Screen.SetSize(width, height);
        var root = new GameObject("loading_dragon");
        root.SetActive(false);
        var figure = new GameObject("Figure1");
        var stray = new GameObject("Figure2");
        stray.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        LoadingDragonUI ui = root.AddComponent<LoadingDragonUI>();
        ui.spines = [figure, stray];
        // Four vectors for the first figure only: a template from a bundle may come short.
        ui.parameter = [new(-100f, 0f, 0f), new(100f, 40f, 0f), new(1f, 1f, 1f), new(2f, 3f, 1f)];
        root.SetActive(true);

        // The vectors are the position at rate 0 and at rate 1, then the scale at each. At rate
        // 0.5 the figure stands at (0, 20) with scale (1.5, 2).
        Vector3 at = figure.Transform.LocalPosition, scale = figure.Transform.LocalScale;
        Near(-100f + 200f * rate, at.x);
        Near(40f * rate, at.y);
        Near(1f + rate, scale.x);
        Near(1f + 2f * rate, scale.y);
        // A figure without vectors of its own keeps its place, and the short list must not stop
        // the first from being placed.
        Assert.Equal(new Vector3(5f, 5f, 0f), stray.Transform.LocalPosition);
    }
}
