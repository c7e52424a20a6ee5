using Engine.Bundles;
using Engine.Hosting;

namespace Engine.Audio;

/// <summary>
/// The sound module: decodes clips for <see cref="AudioClip.LoadAudioData"/> and drives the backend once per frame
/// in the audio phase. Decoding finishes in the audio phase of a later frame: on a worker thread when
/// <see cref="DecodeOnWorker"/> is set (the program, with a real device), inline otherwise, so headless runs stay
/// frame-deterministic. Main thread.
/// </summary>
public static class AudioOutput
{
    private static readonly ClipLoader loader = new();
    private static IAudioBackend backend = new SilentAudioBackend();
    private static bool registered;

    /// <summary>Where sources play; silent until the program opens a device.</summary>
    public static IAudioBackend Backend => backend;

    /// <summary>Decode on a worker thread instead of in the audio phase.</summary>
    public static bool DecodeOnWorker { get; set; }

    /// <summary>
    /// Installs the module once per process: the clip decoder, the per-frame step (again after each host start) and
    /// <see cref="AudioSource"/> as a component scenes and templates may name.
    /// </summary>
    public static void Register()
    {
        AudioClip.Loader = loader;
        ComponentTypes.Register<AudioSource>();
        AddFrameSystem();
        if (registered)
        {
            return;
        }
        registered = true;
        ResetRegistry.Register("AudioOutput", () =>
        {
            loader.Clear();
            AudioClip.Loader = loader;
            UseBackend(new SilentAudioBackend());
            DecodeOnWorker = false;
            AddFrameSystem();
        });
    }

    /// <summary>Replaces the backend (the program opens the real device); the old one is closed.</summary>
    public static void UseBackend(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (!ReferenceEquals(next, backend))
        {
            backend.Close();
            backend = next;
        }
    }

    private static void AddFrameSystem()
    {
        try
        {
            FrameSystems.Add(FramePhase.Audio, "audio output", () =>
            {
                loader.Finish();
                backend.Update(Time.UnscaledDeltaTime);
            });
        }
        catch (InvalidOperationException)
        {
            // Off the main thread (a test module initializer): the next host start adds it through the reset.
        }
    }

    private sealed class ClipLoader : IAudioClipLoader
    {
        private readonly List<(AudioClip Clip, WorkerJob<PcmAudio?>? Work)> pending = new();

        public void Load(AudioClip clip) =>
            pending.Add((clip, DecodeOnWorker ? WorkerJob<PcmAudio?>.Run(() => TryDecode(clip)) : null));

        public void Unload(AudioClip clip)
        {
        }

        public void Clear() => pending.Clear();

        public void Finish()
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                (AudioClip clip, WorkerJob<PcmAudio?>? work) = pending[i];
                if (work != null && !work.IsDone)
                {
                    continue;
                }
                pending.RemoveAt(i);
                PcmAudio? pcm = work != null ? work.Data : TryDecode(clip);
                clip.CompleteLoad(pcm, pcm?.Seconds ?? 0f);
            }
        }

        private static PcmAudio? TryDecode(AudioClip clip)
        {
            try
            {
                return AudioDecoder.Decode(clip.EncodedBytes, clip.Extension);
            }
            catch (InvalidDataException ex)
            {
                EngineLog.Warning($"[audio] Clip '{clip.Name}' cannot be decoded: {ex.Message}");
                return null;
            }
        }
    }
}
