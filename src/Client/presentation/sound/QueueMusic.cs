using System.Collections;
using Engine;
using Engine.Audio;

namespace MorvaneHot.Sound;

/// <summary>The background-music play list: one or two tracks played in turn with a gap between them.</summary>
public sealed class QueueMusic
{
    private readonly SoundManager manager;
    private TaskHandle? task;

    /// <summary>Makes the list of <paramref name="owner"/>, whose object runs its task.</summary>
    public QueueMusic(SoundManager owner) => manager = owner;

    /// <summary>The track names in play order; null when stopped.</summary>
    public string[]? names { get; private set; }

    /// <summary>Seconds of silence between tracks.</summary>
    public float gap { get; private set; }

    /// <summary>Index of the track playing; -1 when none.</summary>
    public int activeIndex { get; private set; } = -1;

    /// <summary>Starts a list unless it is the one stored (same names in the stored order).</summary>
    public void Play(string[] newNames, float newGap, bool random, bool musicEnabled)
    {
        if (names != null && names.SequenceEqual(newNames))
        {
            return;
        }
        string[] list = (string[])newNames.Clone();
        if (random && list.Length > 1 && MathUtils.Random(0f, 1f) > 0.5f)
        {
            (list[0], list[1]) = (list[1], list[0]);
        }
        StopTask();
        string? previous = GetActiveName();
        names = list;
        gap = newGap;
        activeIndex = -1;
        if (musicEnabled)
        {
            task = manager.StartTask(Run(previous));
        }
    }

    /// <summary>Stops the list and fades the playing track out; the list is kept for <see cref="Resume"/>.</summary>
    public void Pause()
    {
        StopTask();
        string? playing = GetActiveName();
        if (playing != null && manager.GameObject.ActiveInHierarchy)
        {
            manager.FadeOut(playing);
        }
        activeIndex = -1;
    }

    /// <summary>Plays the stored list again from its first track.</summary>
    public void Resume()
    {
        if (task == null && names != null)
        {
            task = manager.StartTask(Run(null));
        }
    }

    /// <summary>Pauses and forgets the list.</summary>
    public void Stop()
    {
        Pause();
        names = null;
    }

    /// <summary>The playing track's name, or null.</summary>
    public string? GetActiveName() => names != null && activeIndex >= 0 && activeIndex < names.Length ? names[activeIndex] : null;

    private void StopTask()
    {
        if (task != null)
        {
            manager.StopTask(task);
            task = null;
        }
    }

    private IEnumerator Run(string? previous)
    {
        if (previous != null)
        {
            yield return manager.FadeOut(previous);
        }
        while (names != null)
        {
            activeIndex = (activeIndex + 1) % names.Length;
            string name = names[activeIndex];
            AudioSource? source = manager.PlayInternal(name, false, manager.BkVolumn, true);
            do
            {
                yield return new WaitForSeconds(2f);
            }
            while (EngineObject.IsAlive(source) && (source!.IsPlaying || source.Clip?.loadState == Engine.Bundles.AudioDataLoadState.Loading));
            manager.Stop(name);
            yield return new WaitForSeconds(gap);
        }
    }
}
