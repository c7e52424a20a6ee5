using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The render step of the frame loop: renders every enabled camera after LateUpdate. The window host
/// installs one that draws; headless hosts install one with <see cref="InstallHeadless"/> so tests can
/// read what would have been drawn from <see cref="Recorder"/>.
/// </summary>
public sealed class RenderPhase : IRenderPhase
{
    private readonly RenderPipeline pipeline;

    private RenderPhase(RenderPipeline pipeline)
    {
        this.pipeline = pipeline;
    }

    /// <summary>What the last frame drew; asking for it switches recording on.</summary>
    public RenderRecorder Recorder
    {
        get
        {
            pipeline.Recorder.IsRecording = true;
            return pipeline.Recorder;
        }
    }

    /// <summary>Mesh and texture uploads of the last frame; unlike <see cref="Recorder"/>, reading it leaves recording as it is.</summary>
    public int UploadsLastFrame => pipeline.Recorder.UploadCount;

    /// <summary>Installs a render phase without a GPU into the frame loop (after the host was made) and returns its recorder, recording.</summary>
    public static RenderRecorder InstallHeadless()
    {
        var phase = new RenderPhase(RenderPipeline.Install(null));
        FrameLoop.RenderPhase = phase;
        return phase.Recorder;
    }

    /// <inheritdoc />
    public void Render() => pipeline.RenderFrame();

    internal static RenderPhase Install(IRenderDevice device)
    {
        var phase = new RenderPhase(RenderPipeline.Install(device));
        FrameLoop.RenderPhase = phase;
        return phase;
    }

    /// <summary>Clears rendering's process-wide state whenever a host resets the engine.</summary>
    // A library initializer on purpose: the reset hook must exist before the first host resets, whatever
    // rendering type a program touches first, or registries would keep objects of an earlier run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookReset()
    {
        ResetRegistry.RegisterReinstall("Rendering", ResetRenderingState);
    }

    private static void ResetRenderingState()
    {
        Camera.ResetRegistry();
        Renderer.ResetRegistry();
        Light.ResetRegistry();
        RenderSettings.Reset();
        RenderTexture.ResetPool();
        Shader.ResetRegistry();
        GL.Reset();
        RenderPipeline.Install(GpuResources.Device);
        // Particles move after LateUpdate has placed their emitters, and before any camera draws them.
        FrameSystems.Add(FramePhase.Simulation, "particles", () => ParticleSystem.StepAll(Time.DeltaTime));
    }
}
