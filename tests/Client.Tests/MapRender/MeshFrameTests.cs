/*
 * Checks frame animation from playback to loading. In the first class a manager holds one model
 * and passes time to its players through Tick, so the tests drive frames, callbacks and the shared
 * frame rate with exact steps instead of real time; ColorSetter is tested there as well. The
 * second class bakes model descriptions into assets, sends them through an in-memory bundle and
 * checks what the loader keeps or drops.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

public sealed class MeshFrameTests : TestSupport.HostFixture
{
    private readonly MeshFramePlayerManager manager;

    /// <summary>
    /// Walk has ten frames at 30 per second, so one pass lasts 0.333 seconds and a tick of 0.1
    /// moves three frames. The meshes are named f0 to f9 so that a test can tell which one is
    /// shown.
    /// </summary>
    public MeshFrameTests()
    {
        manager = new GameObject("Anim").AddComponent<MeshFramePlayerManager>();
        var model = new MeshAnimationFrameResource { _modelName = "Unit" };
        var walk = new MeshAnimationFrames { _id = 7, _name = "walk", _framePerSecond = 30 };
        walk.SetFrames(Enumerable.Range(0, 10).Select(i => new Mesh { Name = "f" + i }).ToArray());
        model._framData = [walk];
        manager.AddModelData(model);
    }

    /// <summary>
    /// Awake is held back until the filter and model name are set, so it never sees a half-filled
    /// player. SetLoop follows Play here and in the tests that call Play again.
    /// </summary>
    private static MeshFramePlayer Player(bool loop)
    {
        MeshFramePlayer p;
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("P");
            p = go.AddComponent<MeshFramePlayer>();
            p._meshFilter = go.AddComponent<MeshFilter>();
            p._modelName = "Unit";
        }
        p.Play("walk", false);
        p.SetLoop(loop);
        return p;
    }

    /// <summary>
    /// Ticks of 0.1 give frames 3, 6 and 9; the fourth reaches 0.4 seconds, past the end. A looping
    /// player then shows frame 0 and keeps the rest, 0.4 - 0.333 = 0.0667 seconds, as elapsed time.
    /// The other stays on frame 9 and reports itself stopped.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 3, 6, 9, 0 }, false)]
    [InlineData(false, new[] { 3, 6, 9, 9 }, true)]
    public void Steps_WrapOrStopAtTheEnd(bool loop, int[] frames, bool stopped)
    {
        MeshFramePlayer p = Player(loop);
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            manager.Tick(0.1f);
            shown.Add(p.CurrentFrame);
        }
        Assert.Equal(frames, shown);
        Assert.Equal(stopped, p.IsStoped);
        Assert.Equal("f" + frames[3], p._meshFilter!.SharedMesh!.Name);
        if (loop)
        {
            Assert.Equal(0.0667f, p.ElapsedTime, 3);
        }
    }

    [Fact]
    public void Callbacks_FireOncePerPassFromTheirFrame()
    {
        MeshFramePlayer p = Player(loop: true);
        var fired = new List<string>();
        FrameCallbacks.CallBack half = () => fired.Add("half");
        p.RegisterCallback("walk", 0.5f, half);
        p.RegisterCallback("walk", 0.5f, half);   // held once
        p.RegisterCallback("walk", 1f, () => fired.Add("end"));
        p.RegisterCallback("run", 0.5f, half);     // no such animation
        p.Play("walk", false);                      // a set made during a play is used from the next Play on
        p.SetLoop(true);
        var log = new List<string>();
        // The second tick goes from frame 3 to 6 and so passes the halfway mark. The fourth
        // crosses the end of the pass, where both callbacks are expected, half before end.
        for (int i = 0; i < 4; i++)
        {
            manager.Tick(0.1f);
            log.Add(string.Join("+", fired));
            fired.Clear();
        }
        Assert.Equal(new[] { "", "half", "", "half+end" }, log);
        // Removal needs no new Play. The tick takes the time from 0.0667 to 0.2667 seconds, beyond
        // the middle but short of the end, so the remaining callback is not due either.
        p.UnRegisterCallback("walk", half);
        manager.Tick(0.2f);
        Assert.Empty(fired);
    }

    [Fact]
    public void DisablingAPooledPlayer_DropsItsPendingCallbacks()
    {
        MeshFramePlayer p = Player(loop: true);
        int calls = 0;
        p.RegisterCallback("walk", 0.5f, () => calls++);
        p.Play("walk", false);
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        p.SetLoop(true);
        // Four ticks add up to 0.4 seconds, more than a whole pass, so a callback that survived
        // the switch-off would have come due.
        for (int i = 0; i < 4; i++)
        {
            manager.Tick(0.1f);
        }
        Assert.Equal(0, calls);
        Assert.Equal(0, p.CurrentFrame);
    }

    [Fact]
    public void SharedFrameRate_RefusesBadValuesAndGathersTime()
    {
        // Debug logging is switched on in the tests that look for a logged message.
        Logger.DEBUG = true;
        // 60 and 0 are both refused with an error each, and the rate still reads 20.
        MeshFramePlayerManager.FrameRate = 60;
        MeshFramePlayerManager.FrameRate = 0;
        Assert.Equal(20, MeshFramePlayerManager.FrameRate);
        Assert.Equal(2, Errors.Count(e => e.Contains("invalid frame rate")));
        MeshFramePlayerManager.FrameRate = 30;
        MeshFramePlayerManager.LimitFrameRate = true;
        var runs = new List<float>();
        manager.OnPlayerUpdate += runs.Add;
        // At 30 per second a run is due after 0.0333 seconds. One tick of 0.02 is too short, two
        // make 0.04, so six ticks give three runs. Each run receives the full 0.04 gathered, not
        // the nominal interval, so no time is lost.
        for (int i = 0; i < 6; i++)
        {
            manager.Tick(0.02f);
        }
        Assert.Equal(3, runs.Count);
        Assert.All(runs, r => Assert.Equal(0.04f, r, 4));
    }

    [Fact]
    public void Play_ResetsTheSpeed_AndAMissingAnimationIsLogged()
    {
        Logger.DEBUG = true;
        MeshFramePlayer p = Player(loop: false);
        p.SetSpeed(2);
        p.Play("walk", true);
        Assert.Equal(1f, p.GetSpeed());
        // With true as the second argument, any start time within the 0.333 second pass is
        // accepted.
        Assert.InRange(p.ElapsedTime, 0f, 10f / 30f);
        p.Play("fly", false);
        Assert.Contains(Errors, e => e.Contains("Can't Find FrameData : fly"));
    }

    [Fact]
    public void ColorSetter_SwitchesBlendWithAlpha_AndLeavesLiveRenderersTheirMaterial()
    {
        var root = new GameObject("Tinted");
        var shared = new Material(Shader.Find("Unlit/Texture"));
        MeshRenderer r = root.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        var avoid = new GameObject("Avoid") { Tag = "Untagged" };
        avoid.Transform.SetParent(root.Transform);
        ColorSetter setter = root.AddComponent<ColorSetter>();

        // Setting the colour gives the renderer a material of its own, so others that use the
        // shared one are not tinted. Alpha 0.5 selects the blend pair 5 and 10, full alpha the
        // pair 1 and 0.
        setter.color = new Color(1, 1, 1, 0.5f);
        Material m = Assert.Single(setter.Materials);
        Assert.NotSame(shared, m);
        Assert.Equal((5f, 10f), (m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend")));
        setter.color = Color.White;
        Assert.Equal((1f, 0f), (m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend")));

        // The renderer still uses the material after the setter is gone, so it must not be
        // destroyed along with it.
        EngineObject.Destroy(setter);
        Host.RunFrames(1);
        Assert.True(m);
        Assert.Same(m, r.SharedMaterial);
    }
}

public sealed class BakedModelTests : TestSupport.HostFixture
{
    /// <summary>
    /// Packs the bytes into a bundle and reads them back, so the asset passes through real loading.
    /// The result is null if the asset is not of the expected type.
    /// </summary>
    private static MeshAnimationFrameResource? Load(byte[] asset)
    {
        byte[] bundle = BundleBuilder.ContentBuilder.BuildBundle("m", [new Engine.Bundles.BundleAssetSource("Assets/HotRes/Flag.asset", asset)]);
        return Engine.Bundles.AssetBundle.LoadFromMemory(bundle, "m")!.LoadAsset("Flag.asset", typeof(MeshAnimationFrameResource)) as MeshAnimationFrameResource;
    }

    [Fact]
    public void TheSampleModel_BakesIntoLoopingFrames()
    {
        string source = File.ReadAllText(Path.Combine(TestSupport.RepoPaths.Content, "bundles/mapobjects/models/Flag.bake.json"));
        (string name, byte[] asset) = BundleBuilder.BakedModel.Bake(source);
        MeshAnimationFrameResource model = Load(asset)!;
        Assert.Equal("Flag", name);
        MeshAnimationFrames wave = model["wave"]!;
        Assert.True(model.HasAnimation("idle"));
        // Fifteen frames in a duration of one second.
        Assert.Equal((15, 9101u, 1f), (wave.Length, wave.AnimationID, wave.Duration));
        Assert.Equal(36, wave[0].VertexCount);
        // One vertex is compared between two frames to show that the mesh really moves.
        Assert.NotEqual(wave[0].VertexSpan[8].z, wave[7].VertexSpan[8].z);
    }

    /// <summary>
    /// In order: a frame rate of zero, a triangle index of 3 with only three vertices, a second
    /// frame with fewer vertices than the first, and no frames at all.
    /// </summary>
    [Theory]
    [InlineData("""{"_id":1,"_name":"a","_framePerSecond":0,"_triangles":[0,1,2],"_frameVertices":[[[0,0,0],[1,0,0],[0,1,0]]]}""")]
    [InlineData("""{"_id":1,"_name":"a","_triangles":[0,1,3],"_frameVertices":[[[0,0,0],[1,0,0],[0,1,0]]]}""")]
    [InlineData("""{"_id":1,"_name":"a","_triangles":[0,1,2],"_frameVertices":[[[0,0,0],[1,0,0],[0,1,0]],[[0,0,0]]]}""")]
    [InlineData("""{"_id":1,"_name":"a","_triangles":[0,1,2],"_frameVertices":[]}""")]
    public void UnsoundAnimations_AreDroppedWithAWarning(string animation)
    {
        Logger.DEBUG = true;
        // The JSON is written by hand and skips the baker, so it is the loader that has to reject
        // the animation. The model itself still loads, only without it.
        string json = """{"$type":"MeshAnimationFrameResource","_modelName":"Flag","_framData":[""" + animation + "]}";
        MeshAnimationFrameResource model = Load(System.Text.Encoding.UTF8.GetBytes(json))!;
        Assert.False(model.HasAnimation("a"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("Dropped"));
    }

    /// <summary>
    /// In order: zero columns, no animation list, no model name, and text that is not JSON. The
    /// last must surface as FormatException too, not as a parser's own exception type.
    /// </summary>
    [Theory]
    [InlineData("""{"modelName":"F","columns":0,"rows":1,"width":1,"height":1,"animations":[]}""")]
    [InlineData("""{"modelName":"F","columns":2,"rows":1,"width":1,"height":1}""")]
    [InlineData("""{"columns":2,"rows":1,"width":1,"height":1,"animations":[]}""")]
    [InlineData("""not json""")]
    public void BadDescriptions_AreBuildErrors(string description)
    {
        Assert.Throws<FormatException>(() => BundleBuilder.BakedModel.Bake(description));
    }
}
