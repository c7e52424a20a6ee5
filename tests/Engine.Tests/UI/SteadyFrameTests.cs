using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class SteadyFrameTests
{
    [Fact]
    public void IdlePanel_AllocatesAndUploadsNothing_AChangedWidgetRefillsItsDrawInPlace()
    {
        var ui = new UIScene();
        RenderRecorder recorder = RenderPhase.InstallHeadless();
        recorder.IsRecording = false;
        UIAtlas atlas = UIScene.Atlas();
        UISprite box = ui.Sprite(ui.Panel.GameObject, "box", atlas, 0);
        ui.Sprite(ui.Panel.GameObject, "other", atlas, 1, x: 200f);
        UILabel label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label", y: 100f);
        label.Text = "Steady";
        label.depth = 2;
        // Warm: first builds, uploads, and the JIT's own first-call work.
        ui.Host.RunFrames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int uploads = 0;
        for (int i = 0; i < 60; i++)
        {
            ui.Host.RunFrame();
            uploads += recorder.UploadCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, uploads);
        Assert.Equal(0, allocated);

        // Recoloured, the sprite's draw keeps its mesh and vertex count and is sent again once.
        Mesh mesh = ui.Panel.DrawCalls[0].Mesh;
        int layout = mesh.LayoutVersion;
        box.color = Color.Red;
        box.MarkAsChanged();
        ui.Host.RunFrame();
        Assert.Equal(1, recorder.UploadCount);
        Assert.Same(mesh, ui.Panel.DrawCalls[0].Mesh);
        Assert.Equal(layout, mesh.LayoutVersion);
        ui.Host.RunFrame();
        Assert.Equal(0, recorder.UploadCount);
    }
}
