using Engine;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>
/// What the window rendering tests share: a scratch folder for screenshots, the problems the log reported, the
/// clear colour their cameras use, and reading a screenshot back as a texture.
/// </summary>
public abstract class WindowTestBase : IDisposable
{
    protected static readonly Color clearColor = new(0.1f, 0.2f, 0.6f, 1f);
    private readonly string folder;

    protected WindowTestBase(string folderPrefix)
    {
        folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
    }

    /// <summary>The test's scratch folder, deleted with the test.</summary>
    protected string Folder => folder;

    /// <summary>The log written since the test started.</summary>
    protected LogCapture Log { get; } = new();

    /// <summary>What the log reported that a clean run must not: every entry that is not plain information.</summary>
    protected IReadOnlyList<string> Problems => Log.Problems;

    public void Dispose()
    {
        Log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs <paramref name="warmFrames"/> frames, then one that writes a screenshot, and reads it back.</summary>
    protected Texture2D Screenshot(WindowHost host, int warmFrames = 3)
    {
        string path = Path.Combine(folder, "shot.png");
        for (int frame = 0; frame < warmFrames; frame++)
        {
            Assert.True(host.RunFrame());
        }
        host.RequestScreenshot(path);
        Assert.True(host.RunFrame());
        Texture2D? shot = Texture2D.FromImageBytes(File.ReadAllBytes(path), "shot");
        Assert.NotNull(shot);
        Assert.Equal((host.Width, host.Height), (shot!.Width, shot.Height));
        return shot;
    }

    /// <summary>
    /// An orthographic camera over a square window of <paramref name="size"/> pixels, one world unit to a pixel with
    /// the origin at the bottom-left corner, <paramref name="distance"/> in front of the z = 0 plane, cleared to
    /// <see cref="clearColor"/>.
    /// </summary>
    protected static Camera PixelCamera(string name, float size, float distance)
    {
        var cameraObject = new GameObject(name);
        cameraObject.Transform.Position = new Vector3(size / 2f, size / 2f, -distance);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clearColor;
        camera.Orthographic = true;
        camera.OrthographicSize = size / 2f;
        return camera;
    }

    protected static void AssertNear(Color32 expected, Color actual)
    {
        Color32 got = actual;
        bool near = Math.Abs(expected.r - got.r) <= 3 && Math.Abs(expected.g - got.g) <= 3 && Math.Abs(expected.b - got.b) <= 3;
        Assert.True(near, $"expected {expected}, got {got}");
    }
}
