using System.Threading.Channels;
using Engine.Audio;
using Engine.Bundles;
using Engine.Lua;
using Engine.Rendering;

namespace Engine.Video;

/// <summary>Why a clip stopped playing.</summary>
public enum VideoEndReason
{
    /// <summary>Its last frame was shown for its time.</summary>
    Finished,

    /// <summary>It was skipped before the end.</summary>
    Skipped,
}

/// <summary>
/// Plays a <see cref="VideoClip"/>: a worker decodes the frames ahead into a short queue, each frame of the main
/// thread shows the one due at the clip's clock in <see cref="Texture"/>, and the clip's sound track plays on the
/// audio source set with <see cref="SetTargetAudioSource"/>. While that sound plays its position is the clock, so
/// picture and sound stay together; without sound the clock counts frame time, so a headless host steps it exactly.
/// On a camera's object the player also draws the frame over the whole screen after the camera. Main thread.
/// </summary>
[LuaExport, LuaCamelCase]
public sealed class VideoPlayer : Behaviour, ICameraPostRender
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int DecodeAhead = 4;

    private VideoClip? clip;
    private AudioSource? audioTarget;
    private Decoder? decoder;
    private Texture2D? texture;
    private bool preparing;
    private bool playing;
    private bool reportedBadFrame;

    /// <summary>The clip to play; changing it stops the player.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                StopPlayback();
                clip = value;
            }
        }
    }

    /// <summary>The frame shown, in the clip's size; null before the first frame.</summary>
    [LuaHide]
    public Texture2D? Texture => texture;

    /// <summary>True from <see cref="Play"/> until the clip ends, is skipped or stopped (also while preparing).</summary>
    public bool IsPlaying => preparing || playing;

    /// <summary>True once the first frame and the sound are ready and the clock runs.</summary>
    public bool IsPrepared => playing;

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame shown; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Draws the frame over the whole screen after the camera on this object renders (default true).</summary>
    public bool DrawToScreen { get; set; } = true;

    /// <summary>
    /// False decodes each frame on the main thread when it is due instead of on a worker ahead of time, so a host
    /// that steps frame time sees every frame on time (tests, recordings). True by default.
    /// </summary>
    [LuaHide]
    public static bool DecodeOnWorker { get; set; } = true;

    /// <summary>How the last play ended; null while playing or before the first.</summary>
    public VideoEndReason? EndReason { get; private set; }

    /// <summary>Raised on the main thread when the clip finishes or is skipped (not when it is stopped).</summary>
    public event Action<VideoPlayer, VideoEndReason>? Ended;

    /// <summary>Routes sound track <paramref name="track"/> to <paramref name="source"/> (null for none); only track 0 exists.</summary>
    public void SetTargetAudioSource(int track, AudioSource? source)
    {
        if (track != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(track), "clips carry one sound track, number 0");
        }
        audioTarget = source;
    }

    /// <summary>The audio source of sound track <paramref name="track"/>, or null.</summary>
    public AudioSource? GetTargetAudioSource(int track) => track == 0 ? audioTarget : null;

    /// <summary>Plays the clip from its start: decoding begins now, the clock once the first frame and the sound are ready.</summary>
    public void Play()
    {
        MainThread.CheckAccess("VideoPlayer.Play");
        StopPlayback();
        if (clip == null || IsDestroyed)
        {
            return;
        }
        EndReason = null;
        Time = 0;
        Frame = -1;
        decoder = new Decoder(clip, DecodeOnWorker);
        preparing = true;
        AudioClip? sound = clip.GetAudioTrack(0);
        if (audioTarget != null && sound != null)
        {
            audioTarget.Loop = false;
            audioTarget.Clip = sound;
            sound.LoadAudioData();
        }
    }

    /// <summary>Stops where it is; no end is reported. The last frame stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        MainThread.CheckAccess("VideoPlayer.Stop");
        StopPlayback();
    }

    /// <summary>Ends a clip that is playing and reports it as skipped; nothing when none plays.</summary>
    public void Skip()
    {
        MainThread.CheckAccess("VideoPlayer.Skip");
        if (IsPlaying)
        {
            Finish(VideoEndReason.Skipped);
        }
    }

    void ICameraPostRender.OnPostRender()
    {
        if (DrawToScreen && IsPlaying && texture != null)
        {
            Graphics.Blit(texture, null);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (clip == null || decoder == null)
        {
            return;
        }
        if (preparing)
        {
            Prepare();
            return;
        }
        if (!playing)
        {
            return;
        }
        Time = audioTarget != null && audioTarget.IsPlaying && ReferenceEquals(audioTarget.Clip, clip.GetAudioTrack(0))
            ? audioTarget.PlaybackTime
            : Time + Engine.Time.DeltaTime;
        if (Time >= clip.Length)
        {
            Show(clip.FrameCount - 1);
            Finish(VideoEndReason.Finished);
            return;
        }
        Show((long)(Time * clip.FrameRate));
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopPlayback();
        base.OnDestroy();
    }

    private void Prepare()
    {
        AudioClip? sound = clip!.GetAudioTrack(0);
        bool soundReady = audioTarget == null || sound == null || sound.loadState is AudioDataLoadState.Loaded or AudioDataLoadState.Failed;
        if (!soundReady || !Show(0))
        {
            return;
        }
        preparing = false;
        playing = true;
        if (audioTarget != null && sound?.loadState == AudioDataLoadState.Loaded)
        {
            audioTarget.Play();
        }
    }

    // Shows the newest decoded frame up to `due`; false while not even one of them is decoded.
    private bool Show(long due)
    {
        if (due <= Frame)
        {
            return true;
        }
        DecodedFrame? newest = null;
        while (decoder!.TryPeek(out DecodedFrame? next))
        {
            if (next.Index > due)
            {
                break;
            }
            decoder.Take();
            newest = next;
            if (next.Index == due)
            {
                break;
            }
        }
        if (newest == null)
        {
            return Frame >= 0;
        }
        Frame = newest.Index;
        if (newest.Pixels == null)
        {
            if (!reportedBadFrame)
            {
                reportedBadFrame = true;
                EngineLog.Warning($"[video] Frame {newest.Index} of '{clip!.Name}' could not be decoded: {newest.Error}. Keeping the frame before it.");
            }
            return true;
        }
        if (texture == null || texture.Width != clip!.Width || texture.Height != clip.Height)
        {
            texture = new Texture2D(clip!.Width, clip.Height) { Name = clip.Name };
        }
        texture.SetPixels32(newest.Pixels);
        texture.Apply();
        return true;
    }

    private void Finish(VideoEndReason reason)
    {
        StopPlayback();
        EndReason = reason;
        Ended?.Invoke(this, reason);
    }

    private void StopPlayback()
    {
        decoder?.Dispose();
        decoder = null;
        if ((preparing || playing) && audioTarget != null && !audioTarget.IsDestroyed)
        {
            audioTarget.Stop();
        }
        preparing = false;
        playing = false;
    }

    /// <summary>One decoded frame (bottom row first), or the reason it could not be decoded.</summary>
    private sealed record DecodedFrame(long Index, Color32[]? Pixels, string Error);

    /// <summary>
    /// Decodes a clip's frames in order: on a worker into a bounded queue until the end or disposal, or, inline,
    /// one at a time on the main thread when the player asks for the next.
    /// </summary>
    private sealed class Decoder : IDisposable
    {
        private readonly CancellationTokenSource cancel = new();
        private readonly Channel<DecodedFrame>? frames;
        private readonly VideoClip clip;
        private DecodedFrame? inlineNext;
        private int inlineIndex;

        public Decoder(VideoClip clip, bool onWorker)
        {
            this.clip = clip;
            if (onWorker)
            {
                frames = Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(DecodeAhead) { SingleReader = true, SingleWriter = true });
                CancellationToken token = cancel.Token;
                Task.Run(() => Run(token), token);
            }
        }

        /// <summary>The next frame in order without taking it; false while none is decoded yet (or none is left).</summary>
        public bool TryPeek([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out DecodedFrame? frame)
        {
            if (frames != null)
            {
                return frames.Reader.TryPeek(out frame);
            }
            if (inlineNext == null && inlineIndex < clip.FrameCount)
            {
                inlineNext = Decode(inlineIndex++);
            }
            frame = inlineNext;
            return frame != null;
        }

        /// <summary>Takes the frame <see cref="TryPeek"/> gave.</summary>
        public void Take()
        {
            if (frames != null)
            {
                frames.Reader.TryRead(out _);
            }
            inlineNext = null;
        }

        public void Dispose()
        {
            cancel.Cancel();
            frames?.Writer.TryComplete();
        }

        private DecodedFrame Decode(int i)
        {
            byte[] jpeg = clip.FrameBytes(i).ToArray();
            if (!ImageCodec.TryDecode(jpeg, out int w, out int h, out Color32[] pixels, out string error))
            {
                return new DecodedFrame(i, null, error);
            }
            return w == clip.Width && h == clip.Height ? new DecodedFrame(i, pixels, "") : new DecodedFrame(i, null, $"it is {w} x {h}, not {clip.Width} x {clip.Height}");
        }

        private async Task Run(CancellationToken token)
        {
            try
            {
                for (int i = 0; i < clip.FrameCount && !token.IsCancellationRequested; i++)
                {
                    await frames!.Writer.WriteAsync(Decode(i), token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (ChannelClosedException)
            {
            }
            finally
            {
                frames!.Writer.TryComplete();
            }
        }
    }
}
