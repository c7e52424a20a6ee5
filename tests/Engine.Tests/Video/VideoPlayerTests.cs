/*
 * Checks reading and playing video clips that are made in memory: Clip draws flat grey JPEG frames
 * and AviWriter packs them with a PCM sound track. The refusal tests damage such a file through
 * the byte helpers at the end of the class and expect null with a reason. The playback tests
 * attach a player and an audio source to one object, advance the base class's host by fixed steps
 * and turn the texture's grey back into a frame number. Audio and video must be registered first,
 * which the constructor does for each test.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Tests.Bundles;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>Motion-JPEG clips: reading hostile files, and playing one in time with its sound on a headless host.</summary>
public sealed class VideoPlayerTests : BundleTestBase
{
    /// <summary>
    /// Five frames at 10 a second last 0.5 s, which makes 8000 * 5 / 10 = 4000 sound samples.
    /// </summary>
    private const int Side = 16, Rate = 10, Frames = 5, SampleRate = 8000;

    public VideoPlayerTests()
    {
        AudioOutput.Register();
        VideoModule.Register();
    }

    public override void Dispose()
    {
        // The switch is static and one test turns it off, so it is set back after every test.
        VideoPlayer.DecodeOnWorker = true;
        base.Dispose();
    }

    /// <summary>Frame i is one flat grey, 7 i + 20, so a pixel names the frame shown.</summary>
    internal static byte[] Clip(int frames = Frames, bool sound = true)
    {
        var jpegs = new List<byte[]>();
        for (int i = 0; i < frames; i++)
        {
            var t = new Texture2D(Side, Side);
            // Stays within a byte up to frame 33 (251); frame 34 would wrap round and name the
            // wrong frame.
            byte g = (byte)(7 * i + 20);
            t.SetPixels32(Enumerable.Repeat(new Color32(g, g, g, 255), Side * Side).ToArray());
            jpegs.Add(t.EncodeToJPG(95));
        }
        short[] pcm = sound ? Enumerable.Range(0, SampleRate * frames / Rate).Select(i => (short)(i % 100 * 50)).ToArray() : [];
        return AviWriter.Write(Side, Side, Rate, jpegs, pcm, sound ? 1 : 0, SampleRate);
    }

    /// <summary>
    /// Inverse of the grey in Clip. Greys lie 7 apart, so rounding absorbs a JPEG error of up to 3
    /// levels: 32 gives 12 / 7 = 1.71, which is still frame 2.
    /// </summary>
    private static int GreyToFrame(byte g) => (int)Math.Round((g - 20) / 7.0);

    [Fact]
    public void WrittenClip_ReadsBack_WithItsFramesAndSoundTrack()
    {
        VideoClip clip = VideoClip.Read("c", Clip(), out string error)!;

        // Read returns null on failure despite the "!" above, and its reason becomes the assertion
        // message.
        Assert.True(clip != null, error);
        Assert.Equal((Side, Side, 10.0, Frames, 0.5, 1), (clip.Width, clip.Height, clip.FrameRate, clip.FrameCount, clip.Length, clip.AudioTrackCount));
        Assert.Equal((1, SampleRate), (clip.GetAudioChannelCount(0), clip.GetAudioSampleRate(0)));
        AudioClip sound = clip.GetAudioTrack(0)!;
        Assert.True(sound.LoadAudioData());
        // Loading finishes while the host runs, so the length is read only after the state says
        // Loaded.
        Assert.True(host.RunUntil(() => sound.loadState == AudioDataLoadState.Loaded, 10));
        Assert.Equal(0.5f, sound.length, 3);
        Assert.Null(VideoClip.Read("c", Clip(sound: false), out _)!.GetAudioTrack(0));
    }

    // Each case breaks one thing a server could send; the reader refuses it with a reason instead of failing later.
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "not an AVI", b => "RIFF\0\0\0\0WAVE"u8.ToArray() },
        { "empty", _ => [] },
        { "cut inside the header", b => b[..40] },
        { "frame size", b => Patch(b, "strf", 4, 100_000) },
        { "frame height of the lowest integer", b => Patch(b, "strf", 8, int.MinValue) },
        { "frame rate", b => Patch(b, "strh", 24, 0) },
        { "Motion-JPEG", b => PatchText(b, "MJPG", "H264") },
        { "16-bit PCM", b => PatchShort(b, "strf", 2, 14, 8) },
        { "too deep", b => Nest(b, 8) },
        { "no frames", b => PatchText(b, "00dc", "00xx") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void HostileFiles_AreRefused_WithAReason(string what, Func<byte[], byte[]> breakIt)
    {
        Assert.Null(VideoClip.Read("bad", breakIt(Clip()), out string error));
        // The case name is only the message shown on failure; it is not compared with the reader's
        // text.
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void Player_ShowsTheFrameDueAtFrameTime_PlaysTheSoundOnItsSource_AndReportsTheEndOnce()
    {
        // With no background decoding, the frame that is due is ready within the same step, so
        // exact frame numbers can be asserted.
        VideoPlayer.DecodeOnWorker = false;
        var go = new GameObject("screen");
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        AudioSource speaker = go.AddComponent<AudioSource>();
        player.Clip = VideoClip.Read("c", Clip(), out _);
        player.SetTargetAudioSource(0, speaker);
        var ends = new List<VideoEndReason>();
        player.Ended += (_, r) => ends.Add(r);

        player.Play();
        Assert.True(host.RunUntil(() => player.IsPrepared, 10));
        // Preparing the player is what gives the speaker the clip's own track and starts it.
        Assert.Same(player.Clip!.GetAudioTrack(0), speaker.Clip);
        Assert.True(speaker.IsPlaying);
        var shown = new List<(long Frame, int Grey)>();
        while (player.IsPlaying)
        {
            host.RunFrame(0.05);
            shown.Add((player.Frame, GreyToFrame(player.Texture!.GetPixels32()[0].r)));
            // 40 steps are 2 s of frame time, four times the clip's length, so a player that never
            // stops fails here instead of looping for ever.
            Assert.True(shown.Count < 40, "the clip never ended");
        }

        // 0.05 s steps over a 10 frames-a-second clip: each frame for two steps, the texture always the frame named.
        Assert.All(shown, s => Assert.Equal(s.Frame, s.Grey));
        // Every frame from 0 to 4 turns up, with none skipped.
        Assert.Equal(Enumerable.Range(0, Frames).Select(i => (long)i), shown.Select(s => s.Frame).Distinct());
        Assert.Equal([VideoEndReason.Finished], ends);
        Assert.False(speaker.IsPlaying);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Skip_EndsAtOnce_StopsTheSound_AndSaysSo()
    {
        VideoPlayer player = new GameObject("screen").AddComponent<VideoPlayer>();
        AudioSource speaker = player.GameObject.AddComponent<AudioSource>();
        // 30 frames last 3 s, so the clip is still running when it is skipped soon after frame 3.
        player.Clip = VideoClip.Read("c", Clip(frames: 30), out _);
        player.SetTargetAudioSource(0, speaker);
        var ends = new List<VideoEndReason>();
        player.Ended += (_, r) => ends.Add(r);
        player.Play();
        // Frames come from the worker here, in real time: each step of frame time leaves it a moment to decode.
        for (int i = 0; i < 200 && player.Frame < 3; i++)
        {
            // The condition is never true, so this simply waits 5 ms.
            SpinWait.SpinUntil(() => false, 5);
            host.RunFrame(0.02);
        }
        Assert.InRange(player.Frame, 3, 29);
        // Whichever frame has been reached, the number and the texture must agree.
        Assert.Equal(player.Frame, GreyToFrame(player.Texture!.GetPixels32()[0].r));

        player.Skip();
        // The second call finds the player already stopped and must not raise Ended again.
        player.Skip();

        Assert.Equal([VideoEndReason.Skipped], ends);
        Assert.False(player.IsPlaying);
        Assert.False(speaker.IsPlaying);
    }

    [Fact]
    public void Clip_LoadsFromTheBuiltInResources_ByItsName()
    {
        File.WriteAllBytes(Path.Combine(folder.Path, "Intro.avi"), Clip());
        Resources.Root = folder.Path;

        // The resource is named without its extension; the requested type leads to the .avi file.
        VideoClip? clip = Resources.Load("Intro", typeof(VideoClip)) as VideoClip;

        Assert.NotNull(clip);
        Assert.Equal(Frames, clip.FrameCount);
    }

    private static int Find(byte[] b, string text) => b.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// The offset counts from the chunk's data, which follows a 4-byte name and a 4-byte size,
    /// hence the 8. The first "strf" belongs to the video stream, with width at 4 and height at 8.
    /// The input is cloned and left as it was.
    /// </summary>
    private static byte[] Patch(byte[] b, string chunk, int at, int value)
    {
        byte[] c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(Find(c, chunk) + 8 + at), value);
        return c;
    }

    private static byte[] PatchShort(byte[] b, string chunk, int nth, int at, short value)
    {
        byte[] c = (byte[])b.Clone();
        int pos = Find(c, chunk);
        for (int i = 1; i < nth; i++)
        {
            // The search starts behind the current name and its result is relative to that point,
            // so both are added to the position. The second "strf" is the sound format, with its
            // bits per sample at 14.
            pos += 4 + c.AsSpan(pos + 4).IndexOf(System.Text.Encoding.ASCII.GetBytes(chunk));
        }
        BinaryPrimitives.WriteInt16LittleEndian(c.AsSpan(pos + 8 + at), value);
        return c;
    }

    private static byte[] PatchText(byte[] b, string from, string to)
    {
        byte[] c = (byte[])b.Clone();
        byte[] f = System.Text.Encoding.ASCII.GetBytes(from), t = System.Text.Encoding.ASCII.GetBytes(to);
        // Replaces every occurrence, since a name can stand in both header and index. Both texts
        // are four bytes long, so no chunk size or offset changes.
        for (int i = c.AsSpan().IndexOf(f); i >= 0;)
        {
            t.CopyTo(c, i);
            int next = c.AsSpan(i + 4).IndexOf(f);
            i = next < 0 ? -1 : i + 4 + next;
        }
        return c;
    }

    // Wraps the body of the file in `depth` empty lists.
    private static byte[] Nest(byte[] b, int depth)
    {
        // Leaves out the 12-byte file header, which is written anew at the end because the total
        // size grows.
        byte[] body = b[12..];
        for (int i = 0; i < depth; i++)
        {
            var list = new byte[12 + body.Length];
            "LIST"u8.CopyTo(list);
            // A list's size counts its 4-byte type and its body but not the 8 bytes before them.
            // Each round adds 12 bytes, so a depth of 8 adds 96.
            BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 4 + body.Length);
            "junk"u8.CopyTo(list.AsSpan(8));
            body.CopyTo(list, 12);
            body = list;
        }
        var file = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
        "AVI "u8.CopyTo(file.AsSpan(8));
        body.CopyTo(file, 12);
        return file;
    }
}
