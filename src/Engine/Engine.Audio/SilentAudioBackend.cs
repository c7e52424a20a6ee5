/*
 * Replaces sound output with bookkeeping: a voice takes only the length of its audio, and its time
 * moves only when Update passes a step to every voice in the list. A voice joins that list when
 * created and leaves it when disposed.
 */
namespace Engine.Audio;

/// <summary>Plays nothing, but every voice keeps exact time, so headless runs and tests see sounds start and end as they would.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> voices = new();

    /// <inheritdoc/>
    public IAudioVoice CreateVoice(PcmAudio audio)
    {
        var v = new Voice(this, audio.Seconds);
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
    public void Close() => voices.Clear();

    private sealed class Voice : IAudioVoice
    {
        private readonly SilentAudioBackend owner;
        private readonly double length;

        public Voice(SilentAudioBackend owner, double length)
        {
            this.owner = owner;
            this.length = length;
        }

        public bool IsPlaying { get; private set; }
        public double Time { get; private set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play()
        {
            Time = 0;
            // A sound of zero length never starts, which also keeps the remainder in Advance from
            // being taken by zero.
            IsPlaying = length > 0;
        }

        public void Stop()
        {
            IsPlaying = false;
            Time = 0;
        }

        public void Advance(double dt)
        {
            if (!IsPlaying)
            {
                return;
            }
            Time += dt;
            if (Time >= length)
            {
                if (Loop)
                {
                    // Keeps the overshoot so loops do not drift: at length 2, time 1.75 plus a
                    // step of 0.5 gives 2.25, then 0.25.
                    Time %= length;
                }
                else
                {
                    Stop();
                }
            }
        }

        public void Dispose()
        {
            Stop();
            owner.voices.Remove(this);
        }
    }
}
