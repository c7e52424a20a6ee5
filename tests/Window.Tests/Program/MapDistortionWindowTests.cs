/*
 * Drives the desktop program through a posted step that moves a stage counter forward, then judges
 * two pictures taken during that run. The step opens the map, stops the clock, records screen
 * points inside and around the haze, takes one capture, hides the haze and takes another. Locals
 * captured by the step carry the stage, the points and the captures out to the assertions, which
 * run after the program has ended. The pictures are compared at the recorded points, so camera and
 * clock must stay still between the two captures.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The heat haze on the world-map screen: with time stopped, the screen is read once with the haze and once with it
/// hidden. Inside the haze (where its waves push the picture aside) many pixels must differ; around it, nothing.
/// </summary>
public sealed class MapDistortionWindowTests : WindowTestBase
{
    public MapDistortionWindowTests()
        : base("distortion-window-")
    {
    }

    [Fact]
    public void HeatHaze_BendsThePictureInsideIt_AndLeavesTheRestAlone()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        // wait counts calls of the step, not frames, and restarts at 0 where a later stage needs
        // time to pass; opened holds the frame number of the click on the map button.
        int stage = 0, wait = 0, opened = 0;
        WindowRenderingTests.Capture? with = null, without = null;
        var inside = new List<Vector2>();
        var around = new List<Vector2>();
        bool grabBelowMain = false;

        int code = ProgramRun.WithPostedStep(program, ["--frames", "420", "--width", "640", "--height", "480", "--data-dir", Path.Combine(Folder, "data")], () => { },
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                Terrian? world = EngineObject.FindObjectsOfType<Terrian>().FirstOrDefault();
                DistortionMobileCamera? grab = EngineObject.FindObjectsOfType<DistortionMobileCamera>().FirstOrDefault();
                GameObject? haze = GameObject.Find("HeatHaze(Clone)");
                wait++;
                switch (stage)
                {
                    case 0 when root?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "WorldMapButton") is UIButton open:
                        open.Click();
                        stage++;
                        opened = Time.FrameCount;
                        break;
                    // Past the start-up's loading screen, which would stand still over the map once time stops.
                    case 1 when Time.FrameCount - opened > 150 && world != null && world.leftSub != -1 && grab?.waterCamera != null && haze != null && Camera.Main is Camera cam:
                        // Everything that moves by the clock (the haze's waves, the route lines, the flags) stands still.
                        Time.TimeScale = 0f;
                        // Kept as a flag and asserted after the run, because the cameras are live
                        // here and the assertions come once the program has ended.
                        grabBelowMain = grab.waterCamera.Depth == cam.Depth - 1f && grab.waterCamera.TargetTexture == Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName);
                        Vector3 centre = haze.Transform.Position;
                        // Half the x scale serves as the haze's radius in world units. For a scale
                        // of 10 it is 5, which puts the inside points 1.5, 2 and 2.5 from the
                        // centre and the outer ones 6.25 and 7.5.
                        float half = haze.Transform.LocalScale.x / 2f;
                        // Sixty directions, 6 degrees apart, give 180 inside points and 120
                        // around, before those off screen are dropped.
                        for (int a = 0; a < 360; a += 6)
                        {
                            float cx = MathF.Cos(a * MathF.PI / 180f), cz = MathF.Sin(a * MathF.PI / 180f);
                            foreach (float share in new[] { 0.3f, 0.4f, 0.5f })
                            {
                                Vector3 p = cam.WorldToScreenPoint(centre + new Vector3(cx, 0f, cz) * (half * share));
                                inside.Add(new Vector2(p.x, p.y));
                            }
                            foreach (float share in new[] { 1.25f, 1.5f })
                            {
                                Vector3 p = cam.WorldToScreenPoint(centre + new Vector3(cx, 0f, cz) * (half * share));
                                around.Add(new Vector2(p.x, p.y));
                            }
                        }
                        wait = 0;
                        stage++;
                        break;
                    // wait is raised before the switch, so after a reset to 0 the fourth step is
                    // the first to pass.
                    case 2 when wait > 3:
                        with = new GameObject("CaptureWith").AddComponent<WindowRenderingTests.Capture>();
                        stage++;
                        break;
                    case 3 when with?.Shot != null:
                        // The haze goes once the first shot exists. The clock is still stopped, so
                        // hiding it is the one change this step makes between the two pictures.
                        haze!.SetActive(false);
                        wait = 0;
                        stage++;
                        break;
                    case 4 when wait > 3:
                        without = new GameObject("CaptureWithout").AddComponent<WindowRenderingTests.Capture>();
                        stage++;
                        break;
                    case 5 when without?.Shot != null:
                        Time.TimeScale = 1f;
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // Stage 6 proves that both shots arrived. Checked before they are read, it reports a run
        // that stalled by its stage instead of failing on a null capture.
        Assert.Equal(6, stage);
        Assert.True(grabBelowMain, "the grab camera is not one depth below the map's camera, drawing into the published texture");
        Texture2D a = with!.Shot!, b = without!.Shot!;
        bool Differs(Vector2 p)
        {
            Color32 x = a.GetPixel((int)p.x, (int)p.y), y = b.GetPixel((int)p.x, (int)p.y);
            // The three channel differences are summed: 2 + 2 + 2 = 6 still counts as equal, 3 + 2
            // + 2 = 7 as changed.
            return Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b) > 6;
        }
        bool OnScreen(Vector2 p) => p.x > 2 && p.y > 2 && p.x < 637 && p.y < 400;
        var inner = inside.Where(OnScreen).ToList();
        var outer = around.Where(OnScreen).ToList();
        // These minimum counts also keep the divisions below away from zero.
        Assert.True(inner.Count > 100 && outer.Count > 60, $"{inner.Count} inner and {outer.Count} outer points on screen");
        double bent = inner.Count(Differs) / (double)inner.Count;
        // With all 120 outer points on screen, two changed ones (1.7%) pass the limit below and
        // three (2.5%) fail it.
        double touched = outer.Count(Differs) / (double)outer.Count;
        Assert.True(bent > 0.3, $"only {bent:P0} of the haze's inside differs from the picture without it");
        Assert.True(touched < 0.02, $"{touched:P0} of the ground around the haze changed with it");
        // What shows inside is the scene pushed aside a few pixels, not a colour of its own: each pixel matches one
        // near it in the picture without the haze.
        bool Displaced(Vector2 p)
        {
            Color32 x = a.GetPixel((int)p.x, (int)p.y);
            // The 25 by 25 search includes the pixel's own place, so a pixel the haze left
            // unchanged counts as found too. The share of bent pixels checked above is what shows
            // that the picture moved at all.
            for (int dy = -12; dy <= 12; dy++)
            {
                for (int dx = -12; dx <= 12; dx++)
                {
                    Color32 y = b.GetPixel((int)p.x + dx, (int)p.y + dy);
                    if (Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b) < 40)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        double found = inner.Count(Displaced) / (double)inner.Count;
        Assert.True(found > 0.6, $"only {found:P0} of the haze's pixels show the scene near them");
    }
}
