/*
 * Drives real windows with stacked message boxes and checks them by screenshot, by UI raycast and
 * by native pointer events. The tests open a WindowHost, set the resource root and register the
 * client subsystems before showing a box. Pixel checks then go through Shot or Corner, which run
 * frames, write a screenshot into the test's own folder and read it back. The quick-click test
 * instead moves the X pointer with FakePointer and counts button callbacks. The resource root and
 * the box stack are static, so they are shared beyond a single test.
 */
using Engine;
using Engine.Bundles.Rendering;
using Engine.Rendering;

namespace Window.Tests.UI;

/// <summary>Real window: stacked message boxes darken the screen once per box, and closing a box takes those above it along.</summary>
public sealed class DialogWindowTests : IDisposable
{
    private static readonly Color32 background = new(50, 100, 200, 255);
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder, and shot.png can be
    /// overwritten within a test without touching another's.
    /// </summary>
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

        // ToArray runs the lazy Select at once and only once; enumerating it again would open more
        // boxes. Index 0 is the bottom of the stack and 2 the top.
        MessageBox[] boxes = Enumerable.Range(0, 3)
            .Select(i => UICommon.ShowMessageBox("box " + i, "ok", b => b.Close(), null, null, false, 0, string.Empty)!)
            .ToArray();
        // Each mask lets half of what is under it through: the corner outside the boxes shows the scene at an eighth.
        Color32 three = Corner(host);
        // Closing the middle box must take the top one along, leaving a single mask. Had the top
        // one stayed, two masks would leave a quarter of the light and the next reading would miss
        // the expected half.
        boxes[1].Close();
        Color32 one = Corner(host);
        boxes[0].Close();
        Color32 none = Corner(host);

        // With three masks 50, 100, 200 becomes 6, 12, 25, and with one mask 25, 50, 100. The gaps
        // between these exceed the tolerance of 4, so a missing or extra mask is noticed.
        AssertNear(Scaled(background, 0.125f), three);
        AssertNear(Scaled(background, 0.5f), one);
        AssertNear(background, none);
        Assert.Empty(UICommon.messageBoxStack);
        // Nothing here closed boxes[2] directly; its conversion to false shows that it went with
        // boxes[1].
        Assert.False(boxes[2]);
    }

    [Fact]
    public void AStackedBox_CoversTheBoxBelowWhole_AndAloneTakesTheClicks()
    {
        using var host = new WindowHost(new WindowOptions { Title = "dialogs", Width = 1280, Height = 720, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
        MorvaneHot.ClientSubsystems.Register();
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        int lowerClicks = 0;

        MessageBox lower = UICommon.ShowMessageBox("LOWER BOX TEXT\nWWWWWWWWWWWW", "left", _ => lowerClicks++, "right", _ => lowerClicks++, false, 0, string.Empty)!;
        MessageBox upper = UICommon.ShowMessageBox("upper", "ok", b => b.Close(), null, null, false, 0, string.Empty)!;
        Texture2D stacked = Shot(host);
        // Where the lower box's buttons are, the upper box is hit: its panel or its dimmer, never the box below.
        foreach (Vector3 at in new[] { UICommon.LeftButtonPosition, UICommon.RightButtonPosition })
        {
            // The 2 x 2 rectangle is centred on the button position, so the centre of its pixel
            // rectangle is the button's point on screen, whatever the UI scale.
            Rect pixels = upper.GetComponent<Engine.UI.UIRoot>()!.LocalToPixels(new Rect(at.x - 1f, at.y - 1f, 2f, 2f));
            Engine.UI.UIWidget? hit = Engine.UI.UICamera.Raycast(pixels.Center);
            Assert.NotNull(hit);
            Assert.True(hit!.Transform.IsChildOf(upper.Transform), "hit " + hit.GameObject.Name + " of the box below");
            // A press followed by a release at the same point is a full click, so a button of the
            // lower box would raise lowerClicks if it were reached.
            Engine.UI.UICamera.Process(new Engine.UI.UIPointer(pixels.Center, true));
            Engine.UI.UICamera.Process(new Engine.UI.UIPointer(pixels.Center, false));
        }
        Assert.Equal(0, lowerClicks);
        // Closing the lower box also closes the upper one above it, so an identical upper box is
        // opened again to be photographed with nothing beneath.
        lower.Close();
        UICommon.ShowMessageBox("upper", "ok", b => b.Close(), null, null, false, 0, string.Empty);
        Texture2D alone = Shot(host);

        // Inside the upper box's panel (940 x 620 in the middle) the screen is the same whether a box lies below it
        // or not: even a panel that lets a sixteenth through shows the text below by several levels.
        int differing = 0;
        // In 1280 x 720 the centred panel spans x 170 to 1110 and y 50 to 670. The loop stays 40
        // pixels inside its sides and 30 inside top and bottom, leaving out the edges and the
        // dimmer, which may differ.
        for (int y = 80; y < 640; y++)
        {
            for (int x = 210; x < 1070; x++)
            {
                Color32 a = stacked.GetPixel(x, y), b = alone.GetPixel(x, y);
                if (Math.Abs(a.r - b.r) > 2 || Math.Abs(a.g - b.g) > 2 || Math.Abs(a.b - b.b) > 2)
                {
                    differing++;
                }
            }
        }
        Assert.Equal(0, differing);
    }

    [Fact]
    public void QuickClicks_PressAndReleaseBetweenTwoFrames_EachReachTheBoxButton()
    {
        using var host = new WindowHost(new WindowOptions { Title = "dialogs", Width = 320, Height = 180, TargetFrameRate = 0 });
        Assert.True(host.Open());
        Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
        MorvaneHot.ClientSubsystems.Register();
        int clicks = 0;
        MessageBox box = UICommon.ShowMessageBox("click me", "ok", _ => clicks++, null, null, false, 0, string.Empty)!;
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.True(host.RunFrame());
        }
        Vector3 at = UICommon.CenterButtonPosition;
        Vector2 pixel = box.GetComponent<Engine.UI.UIRoot>()!.LocalToPixels(new Rect(at.x - 1f, at.y - 1f, 2f, 2f)).Center;
        using var pointer = new FakePointer();
        System.Numerics.Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        // X counts y downwards from the top of the screen, while the UI pixel counts upwards from
        // the bottom of the window. In this window of height 180, a pixel y of 60 lies 120 below
        // the window's top.
        pointer.MoveTo((int)window.X + (int)pixel.x, (int)window.Y + 180 - (int)pixel.y);
        Assert.True(host.RunFrame());

        for (int i = 1; i <= 3; i++)
        {
            // Both halves of the click land before the next frame polls, as a tap or a quick click does.
            pointer.Click();
            for (int frame = 0; frame < 3; frame++)
            {
                Assert.True(host.RunFrame());
            }
            // The count must equal i exactly: a lost click leaves it lower, and one delivered
            // twice makes it higher.
            Assert.Equal(i, clicks);
        }
    }

    private Texture2D Shot(WindowHost host)
    {
        string path = Path.Combine(folder, "shot.png");
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.True(host.RunFrame());
        }
        // The request is served by the next frame, so the file can be read only after that
        // RunFrame.
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());
        return Texture2D.FromImageBytes(File.ReadAllBytes(path), "shot")!;
    }

    /// <summary>
    /// Samples one pixel near the window's corner, which the masks cover but the boxes do not.
    /// </summary>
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

    /// <summary>
    /// The byte casts cut off fractions, so 12.5 becomes 12; the tolerance in AssertNear absorbs
    /// this.
    /// </summary>
    private static Color32 Scaled(Color32 c, float k) => new((byte)(c.r * k), (byte)(c.g * k), (byte)(c.b * k), 255);

    private static void AssertNear(Color32 expected, Color32 got)
    {
        bool near = Math.Abs(expected.r - got.r) <= 4 && Math.Abs(expected.g - got.g) <= 4 && Math.Abs(expected.b - got.b) <= 4;
        Assert.True(near, $"expected {expected}, got {got}");
    }

    // The X server's test extension: pointer moves and button events as if from the device.
    private sealed unsafe class FakePointer : IDisposable
    {
        /// <summary>
        /// A connection of its own, opened here and closed in Dispose; the other calls need it
        /// open.
        /// </summary>
        private readonly IntPtr display;
        /// <summary>
        /// These signatures must match the C functions exactly, as nothing checks them at run time.
        /// The ulong is C's unsigned long delay, 64 bits wide on 64-bit Linux.
        /// </summary>
        private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> motion;
        private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> button;
        /// <summary>
        /// Holds XFlush, which sends the queued requests but does not wait for the server to handle
        /// them; hence the sleeps after it.
        /// </summary>
        private readonly delegate* unmanaged<IntPtr, int> sync;
        private readonly delegate* unmanaged<IntPtr, int> close;

        public FakePointer()
        {
            IntPtr x11 = System.Runtime.InteropServices.NativeLibrary.Load("libX11.so.6");
            IntPtr xtst = System.Runtime.InteropServices.NativeLibrary.Load("libXtst.so.6");
            var open = (delegate* unmanaged<byte*, IntPtr>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
            sync = (delegate* unmanaged<IntPtr, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XFlush");
            close = (delegate* unmanaged<IntPtr, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XCloseDisplay");
            motion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
            button = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
            // A null name makes Xlib take the display from the DISPLAY variable. Failure returns a
            // null pointer, caught below before any native call uses it.
            display = open(null);
            Assert.NotEqual(IntPtr.Zero, display);
        }

        public void MoveTo(int x, int y)
        {
            // Screen -1 means the one the pointer is on; x and y are absolute on it, and the delay
            // is 0.
            motion(display, -1, x, y, 0);
            sync(display);
            Thread.Sleep(50);
        }

        public void Click()
        {
            // Button 1 goes down, then up, and a single flush sends both.
            button(display, 1, 1, 0);
            button(display, 1, 0, 0);
            sync(display);
            // Both events reach the server before the next frame polls.
            Thread.Sleep(50);
        }

        public void Dispose() => close(display);
    }
}
