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
            Screen.SetSize(200 + i, 100);
            Host.RunFrame();
        }
        Assert.True(RenderTexture.PooledCount < 40, $"{RenderTexture.PooledCount} textures are still pooled after 100 resized frames");

        // At a steady size the same textures come back every frame.
        Host.RunFrame();
        RenderTexture[] used = PassThrough.LastUsed;
        Host.RunFrame();
        Assert.Equal(used, PassThrough.LastUsed);
    }

    public sealed class PassThrough : Behaviour, IImageEffect
    {
        public static RenderTexture[] LastUsed { get; private set; } = [];

        public void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            LastUsed = [source, destination];
            Graphics.Blit(source, destination);
        }
    }
}
