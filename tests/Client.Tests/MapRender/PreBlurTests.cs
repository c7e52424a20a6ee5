/*
 * Builds cameras at chosen depths, puts a blur camera among them, steps the host frame by frame
 * and checks which cameras are on and what was drawn into the blur's texture. MakeCamera and Blur
 * set up the scene, and RenderedInto reads the recorder that the constructor installs before a
 * test adds its first camera. Each check follows a Host.RunFrame, because capture and hand-back
 * are looked at only once a frame has passed, both after creating a blur and after destroying one.
 */
using Engine;
using Engine.Rendering;
using MorvaneHot;
using TestSupport;

namespace Client.Tests.MapRender;

/// <summary>The frozen blur behind dialogs: what it captures, stacking, giving cameras back, and a lost capture.</summary>
public sealed class PreBlurTests : HostFixture
{
    private readonly RenderRecorder recorder;

    public PreBlurTests()
    {
        recorder = RenderPhase.InstallHeadless();
        recorder.IsRecording = true;
    }

    private static Camera MakeCamera(string name, float depth, RenderTexture? target = null)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.TargetTexture = target;
        return c;
    }

    /// <summary>
    /// The blur's own camera has an empty culling mask and clears depth only, so it adds no scene
    /// objects to the picture; its depth decides which cameras count as below it.
    /// </summary>
    private static PreBlurOnce Blur(string name, float depth)
    {
        Camera c = MakeCamera(name, depth);
        c.ClearFlags = CameraClearFlags.Depth;
        c.CullingMask = 0;
        return c.GameObject.AddComponent<PreBlurOnce>();
    }

    /// <summary>
    /// A null target gives an empty result, so cameras drawn straight to the screen are not
    /// mistaken for captured ones when a blur has no texture yet.
    /// </summary>
    private IEnumerable<string> RenderedInto(RenderTexture? target) =>
        recorder.Cameras.Where(r => r.Target == target && target != null).Select(r => r.Camera.Name);

    [Fact]
    public void Capture_SwitchesTheCamerasBelowOff_RendersThemOnceIntoTheCache_LeavingOutOnesWithTheirOwnTarget()
    {
        var own = new RenderTexture(64, 64, 16);
        Camera a = MakeCamera("A", 0), b = MakeCamera("B", 1), withTarget = MakeCamera("T", 2, own), above = MakeCamera("UI", 10);
        PreBlurOnce blur = Blur("Blur", 5);
        Host.RunFrame();
        Assert.Equal(new[] { a, b, withTarget }, blur.disabledCameras);
        Assert.False(a.Enabled || b.Enabled || withTarget.Enabled);
        Assert.True(above.Enabled);
        Assert.Equal(new[] { "A", "B" }, RenderedInto(blur.cacheTexture));
        Assert.True(blur.took);
        // The shift divides the width by 256 and drops the remainder: 1920 gives 7 * 0.6 = 4.2,
        // while 800 gives 3 * 0.6 = 1.8, which is raised to 1.9.
        Assert.Equal(Math.Clamp((Screen.Width >> 8) * 0.6f, 1.9f, 6f), blur.blurSize);

        Host.RunFrame(); // frozen: nothing below renders again
        Assert.Empty(RenderedInto(blur.cacheTexture));

        // A capture lost with the GPU context is made again.
        blur.rt!.Release();
        blur.cacheTexture!.Release();
        Host.RunFrame();
        Assert.True(blur.rt!.IsCreated());
        Assert.Equal(new[] { "A", "B" }, RenderedInto(blur.cacheTexture));

        EngineObject.Destroy(blur.GameObject);
        Host.RunFrame();
        Assert.True(a.Enabled && b.Enabled && withTarget.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StackedBlurs_OnlyTheTopIsOn_ClosingEitherGivesTheCamerasBackInDepthOrder(bool upperFirst)
    {
        Camera a = MakeCamera("A", 0), b = MakeCamera("B", 1);
        PreBlurOnce lower = Blur("Lower", 5);
        Host.RunFrame();
        Camera between = MakeCamera("Between", 6);
        PreBlurOnce upper = Blur("Upper", 8);
        Host.RunFrame();
        Assert.Same(lower, upper.previousBlur);
        Assert.Same(upper, lower.nextBlur);
        Assert.False(lower.Enabled);
        Assert.True(upper.Enabled);
        // A and B are missing here because the lower blur had already switched them off; the upper
        // one takes only the cameras still on below it.
        Assert.Equal(new[] { lower.GetComponent<Camera>(), between }, upper.disabledCameras);

        if (upperFirst)
        {
            EngineObject.Destroy(upper.GameObject);
            Host.RunFrame();
            Assert.True(lower.Enabled);
            Assert.Null(lower.nextBlur);
            Assert.True(between.Enabled && lower.GetComponent<Camera>()!.Enabled);
            // A and B stay off because the lower blur, now back on top, still holds them.
            Assert.False(a.Enabled || b.Enabled);
            Host.RunFrame();
            Assert.True(lower.took, "the lower blur captures again when it comes back");
        }
        else
        {
            EngineObject.Destroy(lower.GameObject);
            Host.RunFrame();
            // The lower one's cameras go in front as one block; its own dead camera is dropped.
            Assert.Equal(new[] { a, b, between }, upper.disabledCameras.Where(c => EngineObject.IsAlive(c)));
            Assert.Null(upper.previousBlur);
            Assert.False(a.Enabled || b.Enabled || between.Enabled);
        }
        // With the remaining blur gone too, nothing holds a camera any more, whichever of the two
        // was closed first.
        EngineObject.Destroy((upperFirst ? lower : upper).GameObject);
        Host.RunFrame();
        Assert.True(a.Enabled && b.Enabled && between.Enabled);
    }
}
