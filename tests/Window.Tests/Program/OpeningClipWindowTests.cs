/*
 * Builds the repository's content, starts the client on it in a real window and checks that what
 * the window shows are frames of the opening clip. The clip's frames are decoded up front;
 * BestFrame then matches two screenshots, one taken once the clip is prepared and one after about
 * 1.6 s of it, to their nearest frames by the error Difference computes. Both matches must be
 * close, and the second must lie further on in the clip. The test changes static engine state,
 * which the finally block resets.
 */
using BundleBuilder;
using Engine;
using Engine.Rendering;
using Engine.Video;
using MorvaneHot;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>Real window: the client's start plays the opening clip "QIV" over the screen, frame after frame of the clip's own.</summary>
public sealed class OpeningClipWindowTests : WindowTestBase
{
    /// <summary>
    /// Difference indexes screenshot and clip frame alike with this size, so the clip must have it
    /// too; another width would compare unrelated points.
    /// </summary>
    private const int Width = 480, Height = 270;

    public OpeningClipWindowTests()
        : base("opening-shots-")
    {
    }

    [Fact]
    public void OpeningClip_ShowsTheClipsFrames_MovingOnWithTime()
    {
        using var host = new WindowHost(new WindowOptions { Title = "opening", Width = Width, Height = Height, TargetFrameRate = 60 });
        Assert.True(host.Open());
        try
        {
            BuildResult built = ContentBuilder.Build(RepoPaths.Of("content"), Path.Combine(Folder, "build"));
            Assert.True(built.Succeeded, string.Join("\n", built.Errors));
            new ClientApp(new ClientOptions
            {
                DataDirectory = Path.Combine(Folder, "data"),
                PackageFolder = built.PackageDir,
                ResourcesFolder = built.ResourcesDir,
                Settings = new ClientSettings().WithServerList(new Uri("http://127.0.0.1:1/api2/")),
                FileCopiesInline = true,
            }).Start();
            GameStart.ShowBox = _ => { };
            Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
            Assert.True(host.RunFrame());
            VideoPlayer video = GameObject.Find(BootstrapScene.OpeningClipObject)!.GetComponent<OpenCG>()!.video!;
            VideoClip clip = video.Clip!;
            Color32[][] frames = Enumerable.Range(0, clip.FrameCount).Select(i =>
            {
                var t = new Texture2D(1, 1);
                Assert.True(t.LoadImage(clip.FrameBytes(i).ToArray()));
                return t.GetPixels32();
            }).ToArray();

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Preparation goes on while frames run, so the wait has to pump them; the 20 s limit
            // turns a clip that never prepares into a failed assertion instead of a hang.
            while (!video.IsPrepared && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                Assert.True(host.RunFrame());
            }
            Assert.True(video.IsPrepared, "the clip never began");
            (int first, double firstError) = BestFrame(Screenshot(host, 2), frames);
            while (video.IsPlaying && video.Time < 1.6)
            {
                Assert.True(host.RunFrame());
            }
            (int later, double laterError) = BestFrame(Screenshot(host, 0), frames);

            // Each shot is one of the clip's frames (JPEG and the screen's filtering differ a little), and time moved it on.
            Assert.True(firstError < 10 && laterError < 10, $"shots match the clip's frames {first} and {later} only to {firstError:F1} and {laterError:F1} a channel");
            Assert.True(later >= first + 10, $"frame {first}, then frame {later}");
            // Guards the index check above: in a clip of near-identical frames, a higher index
            // alone would not show that the picture moved.
            Assert.True(Difference(frames[first], frames[later]) > 5, "the two frames shown look alike");
            Assert.Empty(Problems);
        }
        finally
        {
            host.Close();
            Application.NetworkReachabilityProbe = null;
            ResetRegistry.ResetAll();
            Application.ResetPaths();
        }
    }

    // The clip frame nearest the shot over a grid of points (the window has the clip's size), and the mean error there.
    private static (int Index, double Error) BestFrame(Texture2D shot, Color32[][] frames)
    {
        Color32[] pixels = shot.GetPixels32();
        return frames.Select((f, i) => (i, Difference(pixels, f))).MinBy(p => p.Item2);
    }

    /// <summary>
    /// Mean absolute error a channel, from 0 to 255. The grid skips a 4-pixel border and takes
    /// every sixth pixel: 79 columns by 44 rows, 3476 points, so n ends at 10428.
    /// </summary>
    private static double Difference(Color32[] a, Color32[] b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 4; y < Height - 4; y += 6)
        {
            for (int x = 4; x < Width - 4; x += 6)
            {
                Color32 p = a[(y * Width) + x], q = b[(y * Width) + x];
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n += 3;
            }
        }
        return sum / n;
    }
}
