/*
 * Runs the desktop program on its quads scene for 120 frames and compares a picture taken in
 * renderer mode with the program's own screenshot in batch mode. A step posted again and again to
 * the main thread moves a small state machine on: stop the clock, capture, toggle the mode.
 * Measure reads the scene after the last frame, and the assertions run once the program has ended,
 * on the locals these callbacks filled.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The quads sample switched from its 10,000 renderers to one quad batch with the clock stopped: the batch must draw
/// the very picture the renderers drew (only the caption, which names the mode, may differ).
/// </summary>
public sealed class QuadsSceneWindowTests : WindowTestBase
{
    public QuadsSceneWindowTests()
        : base("quads-window-")
    {
    }

    [Fact]
    public void QuadBatchMode_DrawsTheSamePictureAsTheRenderers()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "batched.png");
        // Each posted step advances this by one at most, and only when its stage's condition
        // holds; 3 means the toggle was called.
        int stage = 0;
        WindowRenderingTests.Capture? before = null;
        string? captionBefore = null, captionAfter = null;
        int enabledRenderers = -1;
        bool batchDrawn = false;

        string? Caption() => GameObject.Find("Line")?.GetComponent<UILabel>()?.Text;

        void Measure()
        {
            captionAfter = Caption();
            enabledRenderers = EngineObject.FindObjectsOfType<MeshRenderer>().Count(r => r.Enabled && r.GameObject.ActiveInHierarchy);
            batchDrawn = EngineObject.FindObjectsOfType<QuadBatch>().Any(b => b.GameObject.ActiveInHierarchy && b.Count == 10000);
        }

        // The time scale is static and the step sets it to 0, so it is put back even when the run
        // throws.
        float scale = Time.TimeScale;
        int code;
        try
        {
            code = ProgramRun.WithPostedStep(program, ["--scene", "Quads", "--frames", "120", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
                () =>
                {
                    LuaBehaviour? field = GameObject.Find("Field")?.GetComponent<LuaBehaviour>();
                    switch (stage)
                    {
                        case 0 when field != null && Caption() == "10,000 renderers":
                            // The grid is built (a thousand quads a frame); the movers stand still from here on, so
                            // both pictures show them at one place.
                            Time.TimeScale = 0f;
                            stage++;
                            break;
                        case 1:
                            captionBefore = Caption();
                            before = new GameObject("QuadsCapture").AddComponent<WindowRenderingTests.Capture>();
                            stage++;
                            break;
                        // The toggle waits until the capture holds its picture; toggling sooner
                        // could put the batch into the "before" shot.
                        case 2 when before?.Shot != null:
                            field!.CallMethod("Toggle");
                            stage++;
                            break;
                    }
                });
        }
        finally
        {
            Time.TimeScale = scale;
        }

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // A run that ends before the steps are through stops here, before the pictures are
        // compared.
        Assert.Equal(3, stage);
        Assert.Equal("10,000 renderers", captionBefore);
        Assert.Equal("one QuadBatch", captionAfter);
        // With renderers still enabled, the pictures could match without the batch drawing
        // anything.
        Assert.Equal(0, enabledRenderers);
        Assert.True(batchDrawn, "no active quad batch of 10,000 slots");
        Texture2D after = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "batched")!;
        Texture2D first = before!.Shot!;
        Assert.Equal((first.Width, first.Height), (after.Width, after.Height));
        // Below the caption's band at the top of the screen.
        int differing = 0, orange = 0, white = 0, total = 0;
        // Leaves 420 of the 480 rows, 268,800 pixels in all: at most 268 may differ, and more than
        // 13,440 must be orange.
        for (int y = 0; y < after.Height - 60; y++)
        {
            for (int x = 0; x < after.Width; x++)
            {
                Color32 a = first.GetPixel(x, y), b = after.GetPixel(x, y);
                total++;
                // The three channels' differences are summed: 8 in each makes 24 and still passes,
                // 9, 8 and 8 make 25 and count as differing.
                differing += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 24 ? 1 : 0;
                // Orange and white are counted in the batch's picture, so that two equally empty
                // pictures cannot pass as the same.
                orange += b.r > 200 && b.g > 100 && b.g < 180 && b.b < 90 ? 1 : 0;
                white += b.r > 220 && b.g > 220 && b.b > 220 ? 1 : 0;
            }
        }
        Assert.True(orange > total / 20 && white > 500, $"the picture lacks its quads: {orange} orange, {white} white of {total}");
        Assert.True(differing <= total / 1000, $"{differing} of {total} pixels differ between the renderers and the batch");
    }
}
