/*
 * Drives a SoundManager through a headless engine host, with silent generated clips and simulated
 * time, and checks one-shots, loops, background music, fades and clearing. xunit builds a new
 * instance for each test, and the constructor leaves the four clips loaded and the manager ready.
 * A test then alternates calls on the manager with Run, which advances the host in fixed frames.
 * Sources start, fade and end only as those frames pass, so the waits are chosen against the clip
 * lengths set in the constructor.
 */
using Engine;
using Engine.Audio;
using Engine.Bundles;
using Engine.Hosting;

namespace Client.Tests.Presentation;

public sealed class SoundTests
{
    private const double Frame = 0.05;
    /// <summary>
    /// The initializer runs before the constructor body, so the host exists before the GameObject
    /// and the clips are made.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Dictionary<string, AudioClip> clips = new();
    private readonly SoundManager sound;

    public SoundTests()
    {
        // The lengths matter to the waits below: "hit" ends within a 0.7 s wait, "long" outlasts
        // the fade tests, and "a" and "b" end well before the 2 s playlist check.
        foreach ((string name, double seconds) in new[] { ("hit", 0.5), ("long", 3.0), ("a", 1.0), ("b", 1.0) })
        {
            clips[name] = new AudioClip(name, Wav(seconds), ".wav");
        }
        sound = new GameObject("SoundManager").AddComponent<SoundManager>();
        // The manager gets its clips from this dictionary; a name that is not in it yields null.
        sound.ClipSource = n => clips.GetValueOrDefault(n);
        foreach (AudioClip c in clips.Values)
        {
            c.LoadAudioData();
        }
        // Loading is requested first and confirmed after one frame, so a load failure shows up
        // here and not as a silent Play in some test.
        Run(Frame);
        Assert.All(clips.Values, c => Assert.Equal(AudioDataLoadState.Loaded, c.loadState));
    }

    /// <summary>A silent mono 16-bit WAV of <paramref name="seconds"/> at 8 kHz.</summary>
    internal static byte[] Wav(double seconds) => WavFixture.Mono((int)(8000 * seconds));

    /// <summary>
    /// Advances the host by whole frames; a duration that is not a multiple of 0.05 s is rounded
    /// up, and zero runs none.
    /// </summary>
    private void Run(double seconds)
    {
        // The small tolerance absorbs the rounding of repeated additions: Run(0.2) gives four
        // frames, not a fifth when the sum lands just under 0.2.
        for (double t = 0; t < seconds - 1e-9; t += Frame)
        {
            host.RunFrame(Frame);
        }
    }

    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.2, 2)]
    public void OneShot_RetriggersOnlyAfterATenthOfASecond(double apart, int sources)
    {
        Assert.NotNull(sound.Play("hit", false, 1f, false));
        Run(apart);
        // At 0.05 s the second call returns null and one source remains; at 0.2 s the first is
        // still playing, so a second source is added.
        AudioSource? second = sound.Play("hit", false, 1f, false);
        Assert.Equal(sources == 2, second != null);
        Assert.Equal(sources, sound.SourceCount("hit"));
    }

    [Fact]
    public void OnceAtATime_RefusesWhilePlaying_ThenReusesTheSameSource()
    {
        AudioSource first = sound.Play("hit", false, 1f, true)!;
        Run(0.2);
        Assert.Null(sound.Play("hit", false, 1f, true));
        // 0.2 s and 0.5 s make 0.7 s, past the end of the 0.5 s clip, so the source is idle and
        // can be reused.
        Run(0.5);
        Assert.False(first.IsPlaying);
        Assert.Same(first, sound.Play("hit", false, 0.5f, true));
        Assert.True(first.IsPlaying);
        Assert.Equal(1, sound.SourceCount("hit"));
    }

    [Fact]
    public void Loop_PlayedAgain_ChangesNothing()
    {
        AudioSource loop = sound.Play("hit", true, 1f, false)!;
        Assert.Null(sound.Play("hit", true, 1f, false));
        // Twice the clip's length: a source that did not loop would have stopped by now.
        Run(1.0);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
    }

    [Fact]
    public void BackgroundMusic_IsIdempotent_FadesWhenSwitchedOff_AndRestartsFromTheFirstTrack()
    {
        sound.PlayBkMusic("long", 1f);
        Run(0.2);
        AudioSource track = sound.GetSound("long")!;
        Assert.True(track.IsPlaying);
        // Asking again for the track that is playing must neither restart it nor replace its
        // source.
        sound.PlayBkMusic("long", 1f);
        Run(0.1);
        Assert.Same(track, sound.GetSound("long"));

        sound.MusicEnable = false;
        // This samples the volume halfway through the 0.6 s fade; the next 0.4 s take it past the
        // end, when the source must be gone.
        Run(0.3);
        Assert.InRange(track.Volume, 0.2f, 0.4f);
        Run(0.4);
        Assert.Null(sound.GetSound("long"));

        // No new PlayBkMusic call is made, so the track list has to survive being switched off.
        sound.MusicEnable = true;
        Run(0.1);
        Assert.True(sound.GetSound("long")!.IsPlaying);
        Assert.Equal("long", sound.backgroundMusic.GetActiveName());
    }

    [Fact]
    public void SoundOff_KeepsTheMusicPlaying()
    {
        sound.PlayBkMusic("long", 1f);
        sound.Play("hit", true, 1f, false);
        Run(0.1);
        sound.SoundEnable = false;
        Run(0.1);
        Assert.True(sound.GetSound("long")!.IsPlaying);
        Assert.Null(sound.GetSound("hit"));
        Assert.Null(sound.Play("hit", false, 1f, false));
    }

    [Fact]
    public void TwoTracks_FollowEachOther_WithinTheCheckAndTheGap_AndASingleTrackRepeats()
    {
        // Here "b" is due at about 2 s + 0.5 s = 2.5 s; the waits add up to 2.7 s, while "b" is
        // still playing.
        sound.PlayBkMusic2("a", "b", 0.5f, false);
        Run(0.1);
        Assert.Equal("a", sound.backgroundMusic.GetActiveName());
        // "a" lasts 1 s; the list checks every 2 s, then waits the 0.5 s gap.
        Run(2.6);
        Assert.Equal("b", sound.backgroundMusic.GetActiveName());
        Assert.True(sound.GetSound("b")!.IsPlaying);

        // A new list first fades the playing track out (0.6 s at the music volume).
        sound.PlayBkMusic("a", 0f);
        Run(0.8);
        Assert.Equal("a", sound.backgroundMusic.GetActiveName());
        // With no gap, "a" starts after the fade and is due again about every 2 s; at 5 s in total
        // it should be inside a repeat.
        Run(4.2);
        Assert.Equal("a", sound.backgroundMusic.GetActiveName());
        Assert.True(sound.GetSound("a")!.IsPlaying);
    }

    [Fact]
    public void SceneLoadClear_KeepsTheMusic_AndDestroysPlayingSoundsOnceTheyEnd()
    {
        sound.PlayBkMusic("long", 1f);
        AudioSource hit = sound.Play("hit", false, 1f, false)!;
        sound.Play("b", true, 1f, false);
        Run(0.1);
        sound.ClearLoopsAndStopped();
        Assert.Equal(0, sound.SourceCount("hit"));
        Assert.Equal(0, sound.SourceCount("b"));
        // The playing one-shot is no longer counted under its name but held as an orphan until it
        // ends; the loop is dropped at once.
        Assert.Equal(1, sound.OrphanCount);
        Assert.True(hit.IsPlaying);
        Run(0.6);
        Assert.Equal(0, sound.OrphanCount);
        Assert.False(EngineObject.IsAlive(hit));
        Assert.True(sound.GetSound("long")!.IsPlaying);
    }

    [Fact]
    public void LoginSceneEnteredAgainWithMain_ClearsEverySound()
    {
        sound.PlayBkMusic("long", 1f);
        sound.Play("hit", true, 1f, false);
        Run(0.1);
        // An object with the main name must exist before GameStart is added. No frame runs
        // afterwards, so the clearing has to happen inside AddComponent, and it includes the music
        // list.
        _ = new GameObject(GameStart.MainGOName);
        _ = new GameObject("Main Camera").AddComponent<GameStart>();
        Assert.Null(sound.GetSound("long"));
        Assert.Null(sound.GetSound("hit"));
        Assert.Null(sound.backgroundMusic.names);
    }

    [Fact]
    public void Fade_FinishesWhileTheGameIsPaused()
    {
        sound.PlayBkMusic("long", 1f);
        Run(0.1);
        // With scaled time stopped, the fade can finish only if it does not depend on it. The
        // scale is static, so the finally block restores it for other tests.
        Time.TimeScale = 0f;
        try
        {
            sound.MusicEnable = false;
            Run(1.0);
            Assert.Null(sound.GetSound("long"));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }
}
