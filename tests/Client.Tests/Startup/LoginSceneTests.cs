using Client.Tests.Config;
using Engine;
using Engine.Audio;
using MorvaneHot;

namespace Client.Tests.Startup;

/// <summary>What the start-up driver does when the login scene creates it.</summary>
public sealed class LoginSceneTests : PlatformFixture
{
    private readonly List<ServerListBox> boxes = new();
    private readonly Action<int, int> limit = GameStart.LimitWorkerPool;
    private readonly List<(int Workers, int Completions)> caps = new();

    public LoginSceneTests()
    {
        GameStart.ShowBox = boxes.Add;
        GameStart.LimitWorkerPool = (w, c) => caps.Add((w, c));
        // No connection attempt may leave the machine: the network reads as absent.
        Application.NetworkReachabilityProbe = static () => NetworkReachability.NotReachable;
    }

    public override void Dispose()
    {
        GameStart.LimitWorkerPool = limit;
        Application.NetworkReachabilityProbe = null;
        LuaManager.ClearInstance();
        base.Dispose();
    }

    [Fact]
    public void WithoutMain_CapsTheWorkerPool_AndStartsTheFirstAttempt()
    {
        _ = NewDriver();

        Assert.Equal(new[] { (16, 16) }, caps);
        Assert.True(LuaManager.HasInstance);
        Assert.Equal("connect_not_reachable", Assert.Single(boxes).Text);
    }

    [Fact]
    public void WithMain_ConnectsNothing()
    {
        _ = new GameObject(GameStart.MainGOName);

        _ = NewDriver();
        Host.RunFrames(3);

        Assert.Equal(new[] { (16, 16) }, caps);
        Assert.False(LuaManager.HasInstance);
        Assert.Empty(boxes);
        Assert.DoesNotContain(Log, e => e.Message == "ConnectSSO");
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void MusicOnPreference_EnablesTheLoginMusic(int? musicOn, bool enabled)
    {
        if (musicOn is int value)
        {
            PlayerPrefs.SetInt("MusicOn", value);
        }
        _ = new GameObject(GameStart.MainGOName);

        AudioSource music = NewDriver(withMusic: true).GetComponent<AudioSource>()!;

        Assert.Equal(enabled, music.Enabled);
    }

    // The driver as a scene builds it: its object's components are all there before it wakes.
    private static GameStart NewDriver(bool withMusic = false)
    {
        var camera = new GameObject("Main Camera");
        camera.SetActive(false);
        if (withMusic)
        {
            camera.AddComponent<AudioSource>().Enabled = false;
        }
        GameStart start = camera.AddComponent<GameStart>();
        camera.SetActive(true);
        return start;
    }
}
