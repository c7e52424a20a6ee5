using BundleBuilder;
using Engine;
using Engine.Rendering;
using Engine.UI;
using NBGuide;
using Window.Tests.Rendering;

namespace Window.Tests.Guide;

/// <summary>
/// Real window: the sample game's tutorial on the first screen, built from the shipped content. After the story and the
/// click on "Send ping", the script step slides the panel and the arrow's yellow frame is drawn around "Message box"
/// where the button has moved to, not where it was.
/// </summary>
public sealed class TutorialWindowTests : WindowTestBase
{
    private const int Width = 640, Height = 480;

    // 720 UI units over 480 pixels, the UI's origin at the window's centre.
    private const float UnitsPerPixel = 720f / Height;

    private const string Harness = """
        local FirstScreen = require("Game/FirstScreen")
        local root = GameObject.New("DontDestroyGo")
        local game = {}
        function game:SendPing() end
        function game:OpenBox() self.screen:ShowBox("a box") end
        function game:Restart() end
        function game:Leave() end
        game.screen = FirstScreen.New(game, root)
        """;

    private readonly string build = Path.Combine(Path.GetTempPath(), "tutorial-window-" + Guid.NewGuid().ToString("N"));

    public TutorialWindowTests()
        : base("tutorial-shots-")
    {
    }

    [Fact]
    public void TheTutorialsArrow_FramesTheButtonWhereTheSlidingPanelTookIt()
    {
        using var host = new WindowHost(new WindowOptions { Title = "tutorial", Width = Width, Height = Height, TargetFrameRate = 0 });
        Assert.True(host.Open());
        string resources = Engine.Bundles.Resources.Root;
        try
        {
            StartScripts(host);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = clearColor;
            LuaManager.Instance.GetMainState()!.DoString(Harness, "harness");
            Run(host, 2);

            Click(host, Button("Tutorial"));
            Run(host, 3);
            Click(host, EngineObject.FindObjectOfType<ScenarioGuidePanel>()!.Transform.Find("Next")!.GameObject);
            Run(host, 3);
            Click(host, Button("Send"));
            // The slide takes a second of frame time, ten steps of 0.1 s.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (Button("Box").Transform.Position.x < 269f && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Assert.True(host.RunFrame());
            }
            Texture2D shot = Screenshot(host);

            Vector3 box = Button("Box").Transform.Position;
            Assert.Equal(270f, box.x, 1);
            // The frame is the target's 280 x 64 collider plus 10, plus 10 again: 300 x 84 around the button's centre.
            Assert.True(YellowNear(shot, box.x - 150, box.y), "no frame on the left edge of the moved button");
            Assert.True(YellowNear(shot, box.x + 150, box.y), "no frame on the right edge of the moved button");
            Assert.True(YellowNear(shot, box.x, box.y + 42), "no frame on the top edge of the moved button");
            Assert.False(YellowNear(shot, box.x - 120 - 150, box.y), "a frame is still where the button was");
            Assert.Same(GuideManager.Instance().CurrentGuideItem()!.TargetObject, Button("Box"));
            Assert.Empty(Problems);
        }
        finally
        {
            NBGuideManagerWrapper.DestroyAll();
            Engine.Bundles.Resources.Root = resources;
            LuaManager.ClearInstance();
            LuaManager.BundleSource = new PackageLuaBundleSource();
            if (Directory.Exists(build))
            {
                Directory.Delete(build, recursive: true);
            }
        }
    }

    private void StartScripts(WindowHost host)
    {
        BuildResult built = ContentBuilder.Build(RepoPaths.Of("content"), build);
        Assert.True(built.Succeeded, string.Join("\n", built.Errors));
        Engine.Bundles.Resources.Root = built.ResourcesDir;
        MorvaneHot.ClientSubsystems.Register();
        LuaManager.ClearInstance();
        LuaManager.BundleSource = new PackageLuaBundleSource(built.PackageDir);
        LuaManager manager = LuaManager.Instance;
        manager.StartInit();
        for (int i = 0; i < 200 && !manager.CanLoad; i++)
        {
            Assert.True(host.RunFrame());
        }
        Assert.True(manager.CanLoad, "the Lua state never became ready");
        manager.LoadLuaBundle("lua");
        manager.Initiate();
    }

    private static void Run(WindowHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(host.RunFrame());
        }
    }

    // Presses and lets go over the object within one frame's pointer handling, as a quick click does.
    private static void Click(WindowHost host, GameObject go)
    {
        Vector2 pixel = PixelOf(go.Transform.Position.x, go.Transform.Position.y);
        UICamera.Process(new UIPointer(pixel, true));
        UICamera.Process(new UIPointer(pixel, false));
        Assert.True(host.RunFrame());
    }

    private static Vector2 PixelOf(float x, float y) => new(Width / 2f + x / UnitsPerPixel, Height / 2f + y / UnitsPerPixel);

    private static GameObject Button(string name) =>
        GameObject.Find("DontDestroyGo")!.GetComponentsInChildren<UIButton>().Single(b => b.Name == name).GameObject;

    // Whether the frame's yellow is drawn within 8 UI units of a point (the frame's border is 5 units wide).
    private static bool YellowNear(Texture2D shot, float x, float y)
    {
        Vector2 p = PixelOf(x, y);
        for (int dy = -5; dy <= 5; dy++)
        {
            for (int dx = -5; dx <= 5; dx++)
            {
                Color32 c = shot.GetPixel((int)p.x + dx, (int)p.y + dy);
                if (c.r > 220 && c.g is > 170 and < 235 && c.b < 90)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
