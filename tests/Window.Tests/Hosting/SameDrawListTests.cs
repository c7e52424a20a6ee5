/*
 * Runs one scene under a real window and then under a headless host, and requires the recorded
 * draws of the two runs to match frame by frame. RunScene builds the scene anew for each host,
 * steps it a fixed number of frames and turns each frame's recorded draws into one line of text.
 * The window is closed before the headless host is created, and one log capture spans both runs.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Window.Tests.Hosting;

/// <summary>The window host and the headless host are one host with other devices: one scene, the same frames, the same draws.</summary>
public sealed class SameDrawListTests : IDisposable
{
    private const int Frames = 6;
    private const int Width = 96;
    private const int Height = 64;
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
    }

    [Fact]
    public void OneScene_DrawsTheSameListFrameByFrame_UnderBothHosts()
    {
        using var window = new WindowHost(new WindowOptions { Title = "same draws", Width = Width, Height = Height, TargetFrameRate = 0 });
        Assert.True(window.Open());
        // Asking for the recorder switches recording on, before the first frame.
        RenderRecorder windowRecorder = window.Recorder!;
        List<string> windowFrames = RunScene(window.RunFrame, windowRecorder);

        window.Close();

        var recording = new RecordingDisplay();
        var headless = new HeadlessHost(1.0 / 60.0, recording);
        // Both runs use the same 96 x 64 size, so the scene is viewed at the same proportions.
        headless.Input.Resize(Width, Height);
        RenderRecorder headlessRecorder = recording.Recorder!;
        List<string> headlessFrames = RunScene(headless.RunFrame, headlessRecorder);

        // Two empty recordings would also be equal, so the last frame must first be shown to hold
        // a transparent draw.
        Assert.Contains("Quad3/0/glass/3000", headlessFrames[^1]);
        Assert.Equal(headlessFrames, windowFrames);
        Assert.Empty(log.Problems);
    }

    private static List<string> RunScene(Func<bool> runFrame, RenderRecorder recorder)
    {
        BuildScene();
        var frames = new List<string>();
        for (int i = 0; i < Frames; i++)
        {
            // The draws become text right after their frame, so a later frame cannot change what
            // was noted.
            Assert.True(runFrame());
            frames.Add(Describe(recorder));
        }
        return frames;
    }

    private static void BuildScene()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -6f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Copies of the built-in meshes, so the headless run leaves the shared ones' upload state to the window tests.
        Mesh quad = CopyOf("Quad"), cube = CopyOf("Cube");
        var opaque = new Material(Shader.Find("Unlit/Color")) { Name = "opaque", Color = Color.Green };
        var glass = new Material(Shader.Find("Unlit/Transparent")) { Name = "glass" };
        // The four objects cover each pairing of mesh and material once: 0 quad opaque, 1 cube
        // opaque, 2 quad glass, 3 cube glass. The odd ones move.
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Quad" + i);
            go.Transform.Position = new Vector3(i - 1.5f, 0f, i * 0.5f);
            go.AddComponent<MeshFilter>().SharedMesh = i % 2 == 0 ? quad : cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = i < 2 ? opaque : glass;
            if (i % 2 == 1)
            {
                go.AddComponent<Stepper>();
            }
        }
    }

    private static Mesh CopyOf(string builtin)
    {
        Mesh source = Mesh.GetBuiltin(builtin)!;
        return new Mesh { Name = builtin, Vertices = source.Vertices, Triangles = source.Triangles };
    }

    private static string Describe(RenderRecorder recorder) => string.Join(" | ", recorder.Cameras.Select(c =>
        c.Camera.Name + ": " + string.Join(", ", c.Draws.Select(d =>
            $"{d.Renderer.Name}/{d.SubMesh}/{d.Material?.Name}/{d.RenderQueue}@{d.LocalToWorld.m03:F3},{d.LocalToWorld.m13:F3},{d.LocalToWorld.m23:F3}"))));

    /// <summary>Moves a fixed distance per frame: real frame times differ between the hosts, frame counts do not.</summary>
    private sealed class Stepper : Behaviour
    {
        protected override void Update()
        {
            Transform.Position += new Vector3(0f, 0.25f, -0.5f);
            Transform.Rotation *= Quaternion.Euler(0f, 15f, 0f);
        }
    }
}
