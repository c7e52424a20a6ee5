/*
 * Holds the UI to its cost per frame once it is warm. An idle panel, a panel rebuilt for a moving
 * sprite and a pointer hit test must allocate no managed memory, and idle frames must upload
 * nothing. Each test first runs frames to get past one-time work, then compares the thread's
 * allocation counter before and after. The rest checks that changes still reach the meshes,
 * without new meshes or needless layouts.
 */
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
        // Uploads are still counted with recording off, which the checks below use.
        recorder.IsRecording = false;
        UIAtlas atlas = UIScene.Atlas();
        UISprite box = ui.Sprite(ui.Panel.GameObject, "box", atlas, 0);
        ui.Sprite(ui.Panel.GameObject, "other", atlas, 1, x: 200f);
        UILabel label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label", y: 100f);
        label.Text = "Steady";
        label.depth = 2;
        // Warm: first builds, uploads, and the JIT's own first-call work.
        ui.Host.RunFrames(30);

        // The counter covers all managed allocations of this thread, so only the frames and an
        // integer sum may stand between its two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int uploads = 0;
        for (int i = 0; i < 60; i++)
        {
            ui.Host.RunFrame();
            // Added up every frame because the count covers one frame only, as the drop from 1 to
            // 0 at the end of this test shows.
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

    [Fact]
    public void PanelRebuiltForAMovingWidget_RefillsInPlaceWithoutAllocating_KeepsAnUnchangedLabelsLayout_AndFindsAFieldChangedWithoutNotice()
    {
        var ui = new UIScene();
        RenderPhase.InstallHeadless().IsRecording = false;
        UISprite box = ui.Sprite(ui.Panel.GameObject, "box", UIScene.Atlas(), 0);
        UILabel label = UIScene.Add<UILabel>(ui.Panel.GameObject, "label", y: 100f);
        label.SetDimensions(400, 60);
        label.Text = "Steady text";
        ui.Host.RunFrames(30);
        // A new layout gives a new result object, so comparing references tells whether the label
        // was laid out again.
        WendleTextResult? laidOut = label.Printed;
        Assert.NotNull(laidOut);

        // A moving sprite rebuilds the panel every frame; the label beside it is filled from its last layout.
        void Move(int frames)
        {
            for (int i = 1; i <= frames; i++)
            {
                // Runs through 1 to 6 and 0, so the position differs from one frame to the next
                // and each frame has a move to handle.
                box.Transform.LocalPosition = new Vector3(i % 7, 0f, 0f);
                ui.Host.RunFrame();
            }
        }
        Move(30);
        Assert.Same(laidOut, label.Printed);

        // Warm now, every moving frame refills the same meshes without allocating, and the sprite's quad follows it.
        Mesh mesh = ui.Panel.DrawCalls[0].Mesh;
        int layout = mesh.LayoutVersion;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Move(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(mesh, ui.Panel.DrawCalls[0].Mesh);
        Assert.Equal(layout, mesh.LayoutVersion);
        float left = mesh.VertexSpan[0].x;
        box.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        ui.Host.RunFrame();
        // The last move left the sprite at 30 % 7 = 2, so going to 50 shifts its vertices by 48.
        Assert.Equal(left + 50f - 30 % 7, mesh.VertexSpan[0].x, 3);

        // A layout field written directly, without marking the label changed, still reaches the next build.
        label.alignment = UITextAlignment.Right;
        // Moving the sprite is what makes the panel rebuild; the label itself has not been marked.
        box.Transform.LocalPosition = Vector3.Zero;
        ui.Host.RunFrame();
        Assert.NotSame(laidOut, label.Printed);
    }

    [Fact]
    public void PointerOverTheUI_IsTestedEachFrameWithoutAllocating()
    {
        var ui = new UIScene();
        RenderPhase.InstallHeadless().IsRecording = false;
        UISprite box = ui.Sprite(ui.Panel.GameObject, "box", UIScene.Atlas(), 0);
        box.raycastTarget = true;
        ui.Host.RunFrames(5);
        Vector2 centre = new(Screen.Width / 2f, Screen.Height / 2f);
        // Also makes sure that the calls measured below find a widget, not just an empty screen.
        Assert.Same(box, UICamera.Raycast(centre));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            UICamera.Raycast(centre);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
