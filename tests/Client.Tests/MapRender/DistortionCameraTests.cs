/*
 * Runs a DistortionMobileCamera through whole frames and checks the second camera it hangs under
 * the main camera, which renders into a texture that shaders read by a global name. The
 * constructor installs a headless recorder, so the tests can ask which renderers each camera drew
 * and in which order. The helpers build the scene, Host.RunFrames lets the component notice a
 * change, and only then are its fields and the global texture read. One test follows the first
 * grab, the other the loss and return of the texture or the main camera.
 */
using Engine;
using Engine.Rendering;
using MorvaneHot;
using TestSupport;

namespace Client.Tests.MapRender;

/// <summary>The grab camera for distortion shaders: waiting for the main camera, what it copies and leaves out, and starting over.</summary>
public sealed class DistortionCameraTests : HostFixture
{
    private readonly RenderRecorder recorder;

    public DistortionCameraTests()
    {
        recorder = RenderPhase.InstallHeadless();
        recorder.IsRecording = true;
    }

    /// <summary>
    /// The depth is a parameter because the grab camera must come out one lower: 6 gives 5, 8 gives
    /// 7. Field of view and far plane get distinctive values so that the copy can be recognised.
    /// </summary>
    private static Camera MainCamera(float depth)
    {
        var go = new GameObject("MapCamera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(3f, 20f, -4f);
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        c.FieldOfView = 42f;
        c.FarClipPlane = 300f;
        return c;
    }

    private static DistortionMobileCamera Grab(float scale = 0.5f)
    {
        var d = new GameObject("Distortion").AddComponent<DistortionMobileCamera>();
        d.TextureScale = scale;
        return d;
    }

    /// <summary>
    /// Stands 14 units straight ahead of the unrotated main camera (z 10 against z -4), so only the
    /// layer decides whether a camera draws it.
    /// </summary>
    private static MeshRenderer Quad(string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(3f, 20f, 10f);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Cube");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        return renderer;
    }

    [Fact]
    public void WaitsForTheMainCamera_ThenGrabsEverythingButLayer4OneDepthBelowIt_OnWhileTheMainCameraIs()
    {
        // Made before any main camera exists, so the first three frames must leave both the grab
        // camera and the global texture null.
        DistortionMobileCamera grab = Grab();
        grab.FilterMode = FilterMode.Point;
        Host.RunFrames(3);
        Assert.Null(grab.goCamera);
        Assert.Null(Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));

        Camera main = MainCamera(6f);
        MeshRenderer ground = Quad("Ground", 0), haze = Quad("Haze", 4);
        Host.RunFrames(2);
        Assert.Equal("RenderTextureCamera", grab.goCamera!.Name);
        Assert.Same(main.Transform, grab.goCamera.Transform.Parent);
        Camera copy = grab.waterCamera!;
        // ~(1 << 4) is every layer bit but number 4, the layer of the haze quad.
        Assert.Equal((5f, CameraClearFlags.Depth, ~(1 << 4), 42f, 300f), (copy.Depth, copy.ClearFlags, copy.CullingMask, copy.FieldOfView, copy.FarClipPlane));
        RenderTexture rt = grab.renderTexture!;
        Assert.Same(rt, copy.TargetTexture);
        Assert.Same(rt, Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));
        Assert.Equal((MathF.Round(Screen.Width * 0.5f), MathF.Round(Screen.Height * 0.5f), 16, FilterMode.Point), (rt.Width, rt.Height, rt.Depth, rt.FilterMode));

        Host.RunFrame();
        // The copy must draw the ground alone, while the main camera still draws the haze.
        Assert.Equal(new[] { ground }, recorder.DrawsOf(copy).Select(d => d.Renderer).ToArray());
        Assert.Contains(haze, recorder.DrawsOf(main).Select(d => d.Renderer));
        // The grab renders first, into its texture.
        Assert.Equal(new[] { copy, main }, recorder.Cameras.Select(c => c.Camera).Where(c => c == copy || c == main).ToArray());

        // The copy follows the switch only when a frame runs, hence a frame after each change.
        main.Enabled = false;
        Host.RunFrame();
        Assert.False(copy.Enabled);
        main.Enabled = true;
        Host.RunFrame();
        Assert.True(copy.Enabled);
    }

    [Fact]
    public void ALostTexture_OrADestroyedMainCamera_StartsOver_AndDestroyingTakesEverythingAway()
    {
        DistortionMobileCamera grab = Grab(1f);
        Camera first = MainCamera(2f);
        Host.RunFrames(2);
        GameObject before = grab.goCamera!;

        // Lost with the GPU context: the grab camera is made again with a new texture.
        grab.renderTexture!.Release();
        Host.RunFrames(2);
        Assert.False(EngineObject.IsAlive(before));
        Assert.True(EngineObject.IsAlive(grab.goCamera) && grab.goCamera != before);
        Assert.True(grab.renderTexture!.IsCreated());
        Assert.Same(grab.renderTexture, Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));

        // The main camera goes, and the grab camera with it: nothing stays published, and the next main camera gets one.
        EngineObject.Destroy(first.GameObject);
        Host.RunFrames(2);
        Assert.Null(grab.goCamera);
        Assert.Null(Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));
        Camera second = MainCamera(8f);
        Host.RunFrames(2);
        Assert.Same(second.Transform, grab.goCamera!.Transform.Parent);
        Assert.Equal(7f, grab.waterCamera!.Depth);

        // Enabled again while it still waits: one search, one grab camera.
        grab.Enabled = false;
        // Two off and on rounds with no frame between them could each start a search of their own.
        grab.Enabled = true;
        grab.Enabled = false;
        grab.Enabled = true;
        Host.RunFrames(3);
        Transform parent = second.Transform;
        // Children that were destroyed are left out, so the count covers live grab cameras only.
        Assert.Single(Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild), t => t.Name == "RenderTextureCamera" && EngineObject.IsAlive(t.GameObject));

        GameObject last = grab.goCamera!;
        // The main camera stays alive here, so its child has to be removed by the component's own
        // teardown.
        EngineObject.Destroy(grab.GameObject);
        Host.RunFrame();
        Assert.False(EngineObject.IsAlive(last));
        Assert.Null(Shader.GetGlobalTexture(DistortionMobileCamera.GrabTextureName));
    }
}
