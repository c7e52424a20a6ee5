using Client.Tests.Resources;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Video;
using MorvaneHot;

namespace Client.Tests.Startup;

/// <summary>The opening clip "QIV" of the built content, played from the bootstrap scene while the start goes on.</summary>
public sealed class OpeningClipTests : ResFixture
{
    public OpeningClipTests()
    {
        // Frames decoded when due: the headless host steps frame time faster than a worker could keep up with.
        VideoPlayer.DecodeOnWorker = false;
        string output = Path.Combine(Root, "out");
        BuiltContent.Build(output);
        Application.StreamingAssetsPath = Path.Combine(output, "package");
        Engine.Bundles.Resources.Root = Path.Combine(output, "resources");
        new ClientApp(new ClientOptions
        {
            DataDirectory = Path.Combine(Root, "data"),
            PackageFolder = Application.StreamingAssetsPath,
            ResourcesFolder = Engine.Bundles.Resources.Root,
            Settings = new ClientSettings().WithServerList(new Uri("http://127.0.0.1:1/api2/")),
            FileCopiesInline = true,
        }).Start();
        GameStart.ShowBox = _ => { };
        Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
        Host.RunFrame(0);
    }

    public override void Dispose()
    {
        VideoPlayer.DecodeOnWorker = true;
        Application.NetworkReachabilityProbe = null;
        base.Dispose();
    }

    private static OpenCG Opening() => GameObject.Find(BootstrapScene.OpeningClipObject)!.GetComponent<OpenCG>()!;

    [Fact]
    public void Clip_PlaysInTimeWithItsSoundTrack_OverTheLoginScene_ThenGoes()
    {
        OpenCG cg = Opening();
        VideoPlayer video = cg.video!;
        VideoClip clip = video.Clip!;
        AudioSource sound = cg.GameObject.GetComponent<AudioSource>()!;
        Assert.Equal((OpenCG.ClipName, 1), (clip.Name, clip.AudioTrackCount));
        Assert.Same(sound, video.GetTargetAudioSource(0));
        Assert.Same(clip.GetAudioTrack(0), sound.Clip);

        var seen = new HashSet<long>();
        for (int i = 0; i < 100 && video.IsPlaying; i++)
        {
            Host.RunFrame(0.05);
            if (!video.IsPrepared)
            {
                continue;
            }
            // The sound runs a frame's mix ahead of the picture, so it may end one step before the last frame.
            Assert.True(sound.IsPlaying || video.Time > clip.Length - 0.1, $"the sound track does not play with the picture at {video.Time} ({sound.Clip?.loadState}, {sound.PlaybackTime})");
            // The sound's position is the clock; the frame shown is the one due then, and it is the clip's own.
            Assert.Equal((long)(video.Time * clip.FrameRate), video.Frame);
            if (seen.Add(video.Frame) && seen.Count % 10 == 1)
            {
                var expected = new Texture2D(1, 1);
                Assert.True(expected.LoadImage(clip.FrameBytes((int)video.Frame).ToArray()));
                Assert.Equal(expected.GetPixels32(), video.Texture!.GetPixels32());
            }
        }

        Assert.Equal(VideoEndReason.Finished, cg.Ended);
        Assert.True(seen.Count > clip.FrameCount / 2, $"only {seen.Count} of {clip.FrameCount} frames shown");
        Assert.Contains(clip.FrameCount - 1L, seen);
        Host.RunFrame(0.05);
        Assert.Null(GameObject.Find(BootstrapScene.OpeningClipObject));
        Assert.True(RunUntil(() => SceneManager.GetActiveScene().Name == "Login"), "the start did not go on to the login scene");
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void Escape_SkipsTheClip_AndStopsItsSound()
    {
        OpenCG cg = Opening();
        Assert.True(RunUntil(() => cg.video!.IsPrepared));
        AudioSource sound = cg.GameObject.GetComponent<AudioSource>()!;

        Host.Input.SetKey(KeyCode.Escape, true);
        Host.RunFrame(0.05);

        Assert.Equal(VideoEndReason.Skipped, cg.Ended);
        Assert.False(sound.IsPlaying);
        Assert.Contains("[startup] The opening clip 'QIV' was skipped.", Messages);
    }
}
