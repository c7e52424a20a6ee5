using Engine;
using Engine.Bundles.Rendering;
using Engine.Rendering;

namespace Window.Tests.UI;

/// <summary>Real window: stacked message boxes darken the screen once per box, and closing a box takes those above it along.</summary>
public sealed class DialogWindowTests : IDisposable
{
    private static readonly Color32 background = new(50, 100, 200, 255);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dialog-window-" + Guid.NewGuid().ToString("N"));

    public DialogWindowTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ThreeStackedBoxes_EachMaskDarkensTheScreen_AndClosingTheMiddleClosesTheTop()
    {
        using var host = new WindowHost(new WindowOptions { Title = "dialogs", Width = 320, Height = 180, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
        MorvaneHot.ClientSubsystems.Register();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;

        MessageBox[] boxes = Enumerable.Range(0, 3)
            .Select(i => UICommon.ShowMessageBox("box " + i, "ok", b => b.Close(), null, null, false, 0, string.Empty)!)
            .ToArray();
        // Each mask lets half of what is under it through: the corner outside the boxes shows the scene at an eighth.
        Color32 three = Corner(host);
        boxes[1].Close();
        Color32 one = Corner(host);
        boxes[0].Close();
        Color32 none = Corner(host);

        AssertNear(Scaled(background, 0.125f), three);
        AssertNear(Scaled(background, 0.5f), one);
        AssertNear(background, none);
        Assert.Empty(UICommon.messageBoxStack);
        Assert.False(boxes[2]);
    }

    private Color32 Corner(WindowHost host)
    {
        string path = Path.Combine(folder, "shot.png");
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.True(host.RunFrame());
        }
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());
        Texture2D shot = Texture2D.FromImageBytes(File.ReadAllBytes(path), "shot")!;
        return shot.GetPixel(4, 4);
    }

    private static Color32 Scaled(Color32 c, float k) => new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);

    private static void AssertNear(Color32 expected, Color32 got)
    {
        bool near = Math.Abs(expected.r - got.r) <= 4 && Math.Abs(expected.g - got.g) <= 4 && Math.Abs(expected.b - got.b) <= 4;
        Assert.True(near, $"expected {expected}, got {got}");
    }
}
