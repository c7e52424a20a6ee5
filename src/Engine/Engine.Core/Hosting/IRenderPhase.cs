namespace Engine.Hosting;

/// <summary>The rendering step of a frame; the rendering module installs one in <see cref="FrameLoop.RenderPhase"/> (none headless).</summary>
public interface IRenderPhase
{
    /// <summary>Renders the frame; called on the main thread after LateUpdate.</summary>
    void Render();
}
