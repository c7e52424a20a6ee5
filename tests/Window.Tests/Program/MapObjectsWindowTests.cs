using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot.Sprites;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The world-map screen's objects in a real window: a billboard tower sprite and the scrolling route lines must show
/// where they were placed, and the batches of sprites and lines must cost one draw each, one per (material, queue);
/// after the camera tilts, a billboard still faces it and a building seen from the new angle shows another image.
/// </summary>
public sealed class MapObjectsWindowTests : WindowTestBase
{
    public MapObjectsWindowTests()
        : base("mapobjects-window-")
    {
    }

    [Fact]
    public void WorldMap_ShowsSpritesAndRoutesInOneDrawPerBatch()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "objects.png");
        bool opened = false;
        var towerPixels = new List<Vector2>();
        var routePixels = new List<Vector2>();
        var batchDraws = new List<DrawRecord>();
        int liveBatches = 0;
        int flags = 0;
        string shotCopy = Environment.GetEnvironmentVariable("MAP_OBJECTS_SHOT") ?? "";
        // Before the camera tilts: the view sprite's image, its pixel and a picture of the screen.
        int stage = 0;
        string? viewBefore = null, viewAfter = null;
        Vector2 viewPixelBefore = default, viewPixelAfter = default;
        WindowRenderingTests.Capture? before = null;
        float facing = 0;

        static (string? Image, Vector2 Pixel) View(Camera cam)
        {
            var view = GameObject.Find("MapView1")!.GetComponent<MySprite>()!;
            Vector3[] v = view.Vertices;
            Vector3 p = cam.WorldToScreenPoint((v[0] + v[1] + v[2] + v[3]) * 0.25f);
            return (view.Res?.resName, new Vector2(p.x, p.y));
        }

        void Measure()
        {
            Camera cam = Camera.Main!;
            var tower = GameObject.Find("MapTower2")!.GetComponent<MySprite>()!;
            Vector3[] v = tower.Vertices;
            // The tower's body: the middle of its quad, a little below the centre (its yellow top is above).
            Vector3 body = (v[0] + v[1] + v[2] + v[3]) * 0.25f - (v[2] - v[0]) * 0.1f;
            Vector3 p = cam.WorldToScreenPoint(body);
            towerPixels.Add(new Vector2(p.x, p.y));
            // A billboard's quad stays square to the tilted camera's view.
            Vector3 normal = Vector3.Cross(v[1] - v[0], v[2] - v[0]).Normalized;
            facing = MathF.Abs(Vector3.Dot(normal, cam.Transform.Forward));
            (viewAfter, viewPixelAfter) = View(cam);
            foreach (PathLine line in RouteLines())
            {
                for (int i = 2; i + 1 < line.Vertices.Count - 2; i += 2)
                {
                    Vector3 q = cam.WorldToScreenPoint((line.Vertices[i] + line.Vertices[i + 1]) * 0.5f);
                    if (q.z > 0 && q.x > 3 && q.y > 3 && q.x < 637 && q.y < 400)
                    {
                        routePixels.Add(new Vector2(q.x, q.y));
                    }
                }
            }
            batchDraws.AddRange(RenderPipeline.Current.Recorder.DrawsOf(cam).Where(d => d.Renderer.GetComponent<RectsGroup>() != null));
            liveBatches = EngineObject.FindObjectsOfType<RectsGroup>().Count(g => !g.IsEmpty && g.GameObject.ActiveInHierarchy);
            flags = EngineObject.FindObjectsOfType<MeshFramePlayer>().Count(f => f.CurrentFrame >= 0);
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "420", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                if (!opened && GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "WorldMapButton") is UIButton button)
                {
                    opened = true;
                    button.Click();
                }
                SimpleInputHandler? map = EngineObject.FindObjectsOfType<SimpleInputHandler>().FirstOrDefault(h => h.lua == "Game/WorldMap");
                if (stage == 0 && map != null && GameObject.Find("MapView1") != null && Time.FrameCount > 150)
                {
                    (viewBefore, viewPixelBefore) = View(Camera.Main!);
                    before = new GameObject("TiltCapture").AddComponent<WindowRenderingTests.Capture>();
                    stage++;
                }
                else if (stage == 1 && before?.Shot != null && map != null)
                {
                    // Looking straight down drops the near building down the screen, so it shows another view.
                    map.CallMethod("Tilt", 15f);
                    stage++;
                }
                RenderPipeline.Current.Recorder.IsRecording = true;
            });

        if (shotCopy.Length > 0 && File.Exists(shot))
        {
            File.Copy(shot, shotCopy, true);
        }
        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "objects")!;
        Assert.Equal(2, stage);
        Assert.True(facing > 0.999f, $"the tower turned away from the camera: {facing}");
        Assert.NotNull(viewBefore);
        Assert.NotEqual(viewBefore, viewAfter);
        Color32 seenBefore = before!.Shot!.GetPixel((int)viewPixelBefore.x, (int)viewPixelBefore.y);
        Color32 seenAfter = image.GetPixel((int)viewPixelAfter.x, (int)viewPixelAfter.y);
        Assert.True(Math.Abs(seenBefore.r - seenAfter.r) + Math.Abs(seenBefore.g - seenAfter.g) + Math.Abs(seenBefore.b - seenAfter.b) > 90,
            $"{viewBefore} at {viewPixelBefore} looks like {viewAfter} at {viewPixelAfter}: {seenBefore} vs {seenAfter}");
        Vector2 t = Assert.Single(towerPixels);
        Assert.True(Near(image, t, new Color32(230, 30, 200, 255), 2), $"no tower at {t}: {(Color32)image.GetPixel((int)t.x, (int)t.y)}");
        Assert.True(routePixels.Count > 6, $"only {routePixels.Count} route points on screen");
        double routeShare = routePixels.Count(r => Near(image, r, new Color32(255, 217, 51, 255), 3)) / (double)routePixels.Count;
        Assert.True(routeShare > 0.6, $"the routes show at only {routeShare:P0} of their points");
        // One draw per batch, and the batches differ in (material, queue).
        Assert.True(liveBatches >= 4, $"only {liveBatches} batches");
        Assert.Equal(liveBatches, batchDraws.Count);
        Assert.True(batchDraws.Count == batchDraws.Select(d => (d.Material, d.RenderQueue)).Distinct().Count(),
            string.Join("; ", batchDraws.Select(d => $"{d.Renderer.GameObject.Name} {d.Material?.Name}#{d.Material?.GetInstanceID()} q{d.RenderQueue}")));
        Assert.True(flags >= 5, $"only {flags} flags play");
    }

    private static IEnumerable<PathLine> RouteLines()
    {
        // The sample keeps its lines in its objects table; their batch is the one on the route material.
        RectsGroup routes = EngineObject.FindObjectsOfType<RectsGroup>().Single(g => g.Material?.MainTexture?.Name.Contains("route", StringComparison.OrdinalIgnoreCase) == true);
        return routes.Items.OfType<PathLine>();
    }

    private static bool Near(Texture2D image, Vector2 p, Color32 colour, int radius)
    {
        for (int dx = -radius; dx <= radius; dx++)
        {
            for (int dy = -radius; dy <= radius; dy++)
            {
                Color32 c = image.GetPixel((int)p.x + dx, (int)p.y + dy);
                if (Math.Abs(c.r - colour.r) < 60 && Math.Abs(c.g - colour.g) < 60 && Math.Abs(c.b - colour.b) < 60)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
