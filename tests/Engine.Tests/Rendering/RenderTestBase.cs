/*
 * Lets rendering tests run frames without a window and read back what each camera drew. The
 * constructor installs the recorder before the test body runs, and the helpers then build the
 * cameras and renderers it will report on.
 */
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A fresh headless host with the recording render phase installed, and the engine log collected.</summary>
public abstract class RenderTestBase : HostFixture
{
    protected RenderTestBase()
    {
        Recorder = RenderPhase.InstallHeadless();
    }

    protected RenderRecorder Recorder { get; }

    /// <summary>
    /// The default mask of -1 has all bits set, so the camera sees every layer.
    /// </summary>
    protected static Camera MakeCamera(string name, Vector3 position, float depth = 0f, int cullingMask = -1)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        Camera camera = go.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = cullingMask;
        return camera;
    }

    protected static MeshRenderer MakeRenderer(string name, Vector3 position, Material? material, Mesh? mesh = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        // A null mesh means the builtin quad here, so a test that wants no mesh must clear
        // SharedMesh afterwards.
        go.AddComponent<MeshFilter>().SharedMesh = mesh ?? Mesh.GetBuiltin("Quad");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Gives one name per draw in draw order, so a renderer with two submeshes appears twice.
    /// </summary>
    protected string[] DrawnNames(Camera camera) => Recorder.DrawsOf(camera).Select(d => d.Renderer.Name).ToArray();
}
