/*
 * Checks the lifetime of the textures cameras render into: pooled temporary ones must be reused,
 * given back after a failure and freed once their size is out of use, and a destroyed target must
 * be let go. PassThrough makes a camera need temporary textures by being an image effect, and
 * BrokenRenderer makes it fail partway through drawing. The pool count and LastUsed are static, so
 * they are read right after the frames they concern.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderTexturePoolTests : RenderTestBase
{
    [Fact]
    public void TemporaryPool_FreesSizesNoLongerAskedFor_WhileReusingTheCurrentOne()
    {
        Camera camera = MakeCamera("Cam", new Vector3(0, 0, -5));
        camera.GameObject.AddComponent<PassThrough>();

        // A window being resized: every frame the image pass needs another size.
        for (int i = 0; i < 100; i++)
        {
            // The widths run from 200 to 299, so a pool that kept even one texture for each size
            // would hold 100, well over the limit of 40.
            Screen.SetSize(200 + i, 100);
            Host.RunFrame();
        }
        Assert.True(RenderTexture.PooledCount < 40, $"{RenderTexture.PooledCount} textures are still pooled after 100 resized frames");

        // At a steady size the same textures come back every frame.
        Host.RunFrame();
        RenderTexture[] used = PassThrough.LastUsed;
        Host.RunFrame();
        // The arrays are compared element by element, so source and destination must both return
        // in the same roles.
        Assert.Equal(used, PassThrough.LastUsed);
    }

    [Fact]
    public void CameraThatFailsToDraw_GivesItsTemporaryTextureBack()
    {
        Camera camera = MakeCamera("Cam", new Vector3(0, 0, -5));
        // Asking for depth makes the camera take a temporary texture, which has to go back even
        // though drawing fails.
        camera.DepthTextureMode = DepthTextureMode.Depth;
        var broken = new GameObject("Broken");
        broken.AddComponent<MeshFilter>().SharedMesh = Mesh.GetBuiltin("Quad");
        broken.AddComponent<BrokenRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));

        Host.RunFrames(5);

        Assert.Contains(Log, l => l.Message.Contains("failed to render"));
        // One pooled texture after five failing frames means it was returned and taken again each
        // time. A texture never given back would leave 0, and a new one each frame would leave
        // more.
        Assert.Equal(1, RenderTexture.PooledCount);
    }

    [Fact]
    public void CameraWhoseTargetTextureWasDestroyed_DrawsToTheScreenAgain()
    {
        Camera camera = MakeCamera("Cam", new Vector3(0, 0, -5));
        MakeRenderer("Quad", Vector3.Zero, new Material(Shader.Find("Unlit/Color")));
        var target = new RenderTexture(16, 16, 24);
        camera.TargetTexture = target;
        Host.RunFrame();
        Assert.Same(target, Recorder.Cameras[0].Target);

        EngineObject.DestroyImmediate(target);
        Host.RunFrame();

        // The camera was never told about the destruction, so the property itself has to stop
        // reporting the dead texture, and the pixel width returns from 16 to the screen's.
        Assert.Null(camera.TargetTexture);
        Assert.Null(Recorder.Cameras[0].Target);
        Assert.Equal(Screen.Width, camera.PixelWidth);
        Assert.Equal(["Quad"], DrawnNames(camera));
    }

    /// <summary>
    /// Has a valid mesh and material, so it is not skipped as empty, and fails only when its matrix
    /// is read.
    /// </summary>
    public sealed class BrokenRenderer : Renderer
    {
        public override Bounds Bounds => default;

        internal override Mesh? DrawnMesh => GetComponent<MeshFilter>()!.SharedMesh;

        internal override Matrix4x4 DrawMatrix => throw new InvalidOperationException("broken transform");
    }

    public sealed class PassThrough : Behaviour, IImageEffect
    {
        public static RenderTexture[] LastUsed { get; private set; } = [];

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // A new array per call keeps the one a test saved from an earlier frame unchanged.
            LastUsed = [source, destination];
            Graphics.Blit(source, destination);
        }
    }
}
