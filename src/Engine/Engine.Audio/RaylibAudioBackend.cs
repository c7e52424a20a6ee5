using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Audio;

/// <summary>
/// Sound through the window library's audio device. Each decoded sound is uploaded once and shared; overlapping
/// voices of one sound play through aliases of it, so a quickly repeated effect does not upload its samples again.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<PcmAudio, (Sound Sound, int Users)> shared = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = new();

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the default output device; null (logged) when there is none, and the caller stays silent.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Probing a machine with nothing to play on fills the console with the sound library's own complaints and
        // ends on a device that plays into the void: say it once and stay silent instead.
        if (SoundOutputs.WhyNone() is string none)
        {
            EngineLog.Info("[audio] No sound output (" + none + "); sound stays silent.");
            return null;
        }
        SoundOutputs.QuietAlsa();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            EngineLog.Warning("[audio] No sound output device; sound stays silent.");
            return null;
        }
        return new RaylibAudioBackend();
    }

    /// <inheritdoc/>
    public IAudioVoice CreateVoice(PcmAudio audio)
    {
        if (!shared.TryGetValue(audio, out (Sound Sound, int Users) entry))
        {
            fixed (short* p = audio.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(audio.Samples.Length / audio.Channels),
                    SampleRate = (uint)audio.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)audio.Channels,
                    Data = p,
                };
                entry = (Rl.LoadSoundFromWave(wave), 0);
            }
        }
        Sound sound = entry.Users == 0 ? entry.Sound : Rl.LoadSoundAlias(entry.Sound);
        shared[audio] = (entry.Sound, entry.Users + 1);
        var v = new Voice(this, audio, sound, entry.Users > 0, audio.Seconds);
        voices.Add(v);
        return v;
    }

    /// <inheritdoc/>
    public void Update(double deltaSeconds)
    {
        foreach (Voice v in voices)
        {
            v.Advance(deltaSeconds);
        }
    }

    /// <inheritdoc/>
    public void Close()
    {
        foreach (Voice v in voices.ToArray())
        {
            v.Dispose();
        }
        Rl.CloseAudioDevice();
    }

    private void Release(Voice v)
    {
        voices.Remove(v);
        (Sound sound, int users) = shared[v.Audio];
        if (v.IsAlias)
        {
            Rl.UnloadSoundAlias(v.Sound);
        }
        if (users <= 1)
        {
            Rl.UnloadSound(sound);
            shared.Remove(v.Audio);
        }
        else
        {
            shared[v.Audio] = (sound, users - 1);
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend owner;
        private readonly double length;
        private float volume = 1f;
        private bool disposed;

        public Voice(RaylibAudioBackend owner, PcmAudio audio, Sound sound, bool alias, double length)
        {
            this.owner = owner;
            Audio = audio;
            Sound = sound;
            IsAlias = alias;
            this.length = length;
        }

        public PcmAudio Audio { get; }
        public Sound Sound { get; }
        public bool IsAlias { get; }
        public bool IsPlaying { get; private set; }
        public double Time { get; private set; }
        public bool Loop { get; set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (!disposed)
                {
                    Rl.SetSoundVolume(Sound, volume);
                }
            }
        }

        public void Play()
        {
            Time = 0;
            IsPlaying = true;
            Rl.PlaySound(Sound);
        }

        public void Stop()
        {
            IsPlaying = false;
            Time = 0;
            Rl.StopSound(Sound);
        }

        // The device does not report a sound's position, so time is counted here; the end is the device's word.
        public void Advance(double dt)
        {
            if (!IsPlaying)
            {
                return;
            }
            Time += dt;
            if (!Rl.IsSoundPlaying(Sound) && Time > 0.05)
            {
                if (Loop)
                {
                    Time = 0;
                    Rl.PlaySound(Sound);
                }
                else
                {
                    IsPlaying = false;
                }
            }
            else if (Time >= length && Loop)
            {
                Time %= Math.Max(length, 1e-3);
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            Stop();
            disposed = true;
            owner.Release(this);
        }
    }
}
