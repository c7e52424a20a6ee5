/*
 * Instantiates the GameUI template over a black camera and finds the repair button and its caption
 * in a screenshot by colour alone. Extent turns each colour match into a bounding box, and the
 * test requires the caption's box to lie within the button's. The data path is static state, so it
 * points at the scratch folder only for the test and is reset in the finally block, before the
 * base class deletes that folder.
 */
using Engine;
using Engine.Bundles.Rendering;
using Engine.Rendering;
using Window.Tests.Rendering;

namespace Window.Tests.UI;

/// <summary>Real window: the built-in status overlay shows its self-repair button, with its caption inside it, once a stored manifest exists.</summary>
public sealed class StatusOverlayWindowTests : WindowTestBase
{
    private const int Width = 640, Height = 360;

    public StatusOverlayWindowTests()
        : base("overlay-shots-")
    {
    }

    [Fact]
    public void RepairButton_CaptionSitsInsideTheButton()
    {
        using var host = new WindowHost(new WindowOptions { Title = "overlay", Width = Width, Height = Height, TargetFrameRate = 0 });
        Assert.True(host.Open());
        try
        {
            Application.PersistentDataPath = Folder;
            ResManager.ForgetPaths();
            Engine.Bundles.Resources.Root = RepoPaths.Of("content/resources");
            MorvaneHot.ClientSubsystems.Register();
            Directory.CreateDirectory(ResManager.LocalResPath);
            // The manifest must exist before the template is instantiated, and its directory
            // before that, since WriteAllText creates no folders.
            File.WriteAllText(ResManager.ManifestPath(), string.Empty);
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // Black matches neither the button's colour nor the near-white caption, so the
            // background adds nothing to either box.
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            GameObject template = Engine.Bundles.Resources.Load<GameObject>("GameUI")!;
            EngineObject.Instantiate(template);

            // The button may differ by 6 levels per channel, so red runs from 116 to 128. The
            // caption is sought only from x = 320, which keeps bright pixels in the left half out
            // of its box.
            Texture2D shot = Screenshot(host);
            (int x0, int y0, int x1, int y1) button = Extent(shot, c => Math.Abs(c.r - 0x7A) <= 6 && Math.Abs(c.g - 0x3A) <= 6 && Math.Abs(c.b - 0x3A) <= 6);
            (int x0, int y0, int x1, int y1) caption = Extent(shot, c => c.r > 200 && c.g > 200 && c.b > 200 && c.a > 200, minX: Width / 2);

            Assert.True(button.x1 > button.x0 && button.y1 > button.y0, "the repair button is not drawn");
            Assert.True(caption.x1 >= caption.x0, "the repair caption is not drawn");
            Assert.True(caption.x0 >= button.x0 && caption.x1 <= button.x1 && caption.y0 >= button.y0 && caption.y1 <= button.y1,
                $"caption {caption} is not inside the button {button}");
            Assert.Empty(Problems);
        }
        finally
        {
            Application.ResetPaths();
        }
    }

    /// <summary>
    /// Returns the inclusive bounds of the matching pixels from column minX on: matches at (400,
    /// 50) and (450, 60) give (400, 50, 450, 60).
    /// </summary>
    private static (int, int, int, int) Extent(Texture2D shot, Func<Color32, bool> match, int minX = 0)
    {
        // Without a match these starting values come back, so x1 is below x0 and the "not drawn"
        // assertions fail.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = minX; x < shot.Width; x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }
        return (x0, y0, x1, y1);
    }
}
