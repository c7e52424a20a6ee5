/*
 * Runs the desktop program once per test and steers it with a posted step, a stage counter that
 * advances when the objects it needs exist. The step clicks buttons or calls the map handler's
 * Click; Measure then copies positions and camera states from the live scene into captured locals.
 * After the run the assertions check the stage first, then hold those values against the saved
 * screenshot. Measure and screenshot must describe the same scene, so the scenes are brought to
 * rest before the frame limit: soldiers arrived, ring held, one dialog left open. Walkable chooses
 * the ground to click, and small helpers judge pixel colours.
 */
using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using MorvaneHot;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// Soldiers on the world-map screen: two clicks on walkable ground (given as the screen points of known world
/// points) send the soldiers along searched routes; they must arrive near the second point, drawn there in red,
/// and the first click's marker must stand where that click was on the ground.
/// </summary>
public sealed class MapMarchWindowTests : WindowTestBase
{
    public MapMarchWindowTests()
        : base("march-window-")
    {
    }

    [Fact]
    public void TwoClicks_SendSoldiersAlongSearchedRoutes_TheyArriveAndAreDrawnThere()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "march.png");
        int stage = 0;
        Vector3 from = default, to = default;
        // Measure appends to this list, so the count of four below holds only if it runs once.
        var soldiers = new List<(Vector2 Pixel, float Miss, int Waypoints)>();
        Vector3? mark = null;

        void Measure()
        {
            Camera cam = Camera.Main!;
            foreach (SoldierPath s in EngineObject.FindObjectsOfType<SoldierPath>())
            {
                // Aims 0.9 above the feet, so that the pixel falls on the soldier's body and not
                // on the ground it stands on.
                Vector3 p = cam.WorldToScreenPoint(s.GetFeetPosition() + new Vector3(0f, 0.9f, 0f));
                soldiers.Add((new Vector2(p.x, p.y), Vector3.Distance(s.GetFeetPosition(), s.target), s.Waypoints.Count));
            }
            // Stays null when no marker exists, which the assertions report before they read its
            // position.
            mark = GameObject.Find("MarchMark(Clone)")?.Transform.Position;
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "600", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                // Several handlers may exist, so the map's is picked by its script name.
                SimpleInputHandler? map = EngineObject.FindObjectsOfType<SimpleInputHandler>().FirstOrDefault(h => h.lua == "Game/WorldMap");
                Terrian? world = EngineObject.FindObjectsOfType<Terrian>().FirstOrDefault();
                switch (stage)
                {
                    case 0 when root?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "WorldMapButton") is UIButton open:
                        open.Click();
                        stage++;
                        break;
                    case 1 when map != null && world != null && world.leftSub != -1 && Camera.Main is Camera cam:
                        // Two walkable points a few cells left and right of the focus, on screen.
                        Vector3 focus = world.Transform.Position;
                        // Cells are 2 units wide, so the two searches start four cells left of the
                        // focus and three cells right of it, one cell lower in z. Walkable may
                        // move either point, which is why its results, not these offsets, are what
                        // the assertions use.
                        from = Walkable(world, focus.x - 8f, focus.z);
                        to = Walkable(world, focus.x + 6f, focus.z - 2f);
                        Vector3 a = cam.WorldToScreenPoint(from), b = cam.WorldToScreenPoint(to);
                        // The order matters: the first click sets the gathering point, where the
                        // mark is expected, and the second sets the goal.
                        map.CallMethod("Click", a.x, a.y);
                        map.CallMethod("Click", b.x, b.y);
                        // The rings the clicks start tint everything they cross, soldiers too: off for this test.
                        EngineObject.FindObjectsOfType<TerrainScreen_Scanner>().Single().Hide();
                        // Hidden after the clicks, since those are what start the rings. Single
                        // throws if there is not exactly one of each effect.
                        EngineObject.FindObjectsOfType<TDScreenEffect_TowerRange>().Single().Hide();
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // Both clicks were sent; without this check, a map that never became ready would show up
        // as a missing mark instead.
        Assert.Equal(2, stage);
        Assert.NotNull(mark);
        // The click went through screen coordinates and back to the ground, so a small error is
        // allowed: 0.6 units, under a third of a cell.
        Assert.True(Vector3.Distance(mark!.Value, from) < 0.6f, $"the gathering mark stands at {mark} for a click at {from}");
        Assert.Equal(4, soldiers.Count);
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "march")!;
        foreach (var (pixel, miss, waypoints) in soldiers)
        {
            // Measured from the feet to the soldier's own target, as each soldier may have a
            // different one.
            Assert.True(miss <= 0.25f, $"a soldier stopped {miss} from its goal");
            Assert.Equal(0, waypoints); // arrived: the route is released
            Assert.True(NearRed(image, pixel), $"no soldier drawn at {pixel}: {(Color32)image.GetPixel((int)pixel.x, (int)pixel.y)}");
        }
        Assert.Contains(Log.Messages, l => l.Contains("(4 of 4)"));
    }

    [Fact]
    public void ClickSendsAScanRing_DrawnOnTheGroundAtItsDistanceFromTheClickedPoint()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "scan.png");
        int stage = 0;
        Vector3 centre = default;
        float radius = 0f;
        var front = new List<Vector2>();
        var outside = new List<Vector2>();

        void Measure()
        {
            Camera cam = Camera.Main!;
            Terrian t = EngineObject.FindObjectsOfType<Terrian>().Single();
            // Seventy-two directions, each trying one point behind the front and one past it. At a
            // radius of 6.2 they lie 5.9 and 7.7 from the centre.
            for (int a = 0; a < 360; a += 5)
            {
                float cx = MathF.Cos(a * MathF.PI / 180f), cz = MathF.Sin(a * MathF.PI / 180f);
                // Just behind the ring's front (most of the lead colour), and 1.5 units past it (none), on dry land.
                foreach (var (r, into) in new[] { (radius - 0.3f, front), (radius + 1.5f, outside) })
                {
                    float x = centre.x + cx * r, z = centre.z + cz * r;
                    // The four neighbours half a unit away must be valid as well, which keeps
                    // samples off the edge of the land, where a pixel could show something else.
                    if (!t.IsValid(x, z) || !t.IsValid(x + 0.5f, z) || !t.IsValid(x - 0.5f, z) || !t.IsValid(x, z + 0.5f) || !t.IsValid(x, z - 0.5f))
                    {
                        continue;
                    }
                    // The ring is drawn on the terrain, so the sample needs the ground's own
                    // height; a flat y would project to another pixel on a slope.
                    Vector3 p = cam.WorldToScreenPoint(new Vector3(x, t.CalY(x, z), z));
                    // A positive z means in front of the camera; points behind it can still
                    // project to plausible x and y values.
                    if (p.z > 0f && p.x > 3 && p.y > 3 && p.x < 636 && p.y < 400)
                    {
                        into.Add(new Vector2(p.x, p.y));
                    }
                }
            }
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "360", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                SimpleInputHandler? map = EngineObject.FindObjectsOfType<SimpleInputHandler>().FirstOrDefault(h => h.lua == "Game/WorldMap");
                Terrian? world = EngineObject.FindObjectsOfType<Terrian>().FirstOrDefault();
                TerrainScreen_Scanner? scanner = EngineObject.FindObjectsOfType<TerrainScreen_Scanner>().FirstOrDefault();
                switch (stage)
                {
                    case 0 when root?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "WorldMapButton") is UIButton open:
                        open.Click();
                        stage++;
                        break;
                    case 1 when map != null && world != null && world.leftSub != -1 && Camera.Main is Camera cam:
                        // Kept in world units, because Measure later rebuilds the ring's points
                        // around it.
                        centre = Walkable(world, world.Transform.Position.x, world.Transform.Position.z);
                        Vector3 a = cam.WorldToScreenPoint(centre);
                        map.CallMethod("Click", a.x, a.y);
                        stage++;
                        break;
                    case 2 when scanner != null && scanner.scanDistance > 6f:
                        // Hold the ring where it is, so the last frame shows a known radius.
                        scanner.scanSpeed = 0f;
                        // Read in the same step that stops the ring, so it cannot grow between the
                        // two. The value is somewhat above 6, depending on when the step ran.
                        radius = scanner.scanDistance;
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // Stage 3 means the radius was recorded. Before that it is 0, and the sample points would
        // mean nothing.
        Assert.Equal(3, stage);
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "scan")!;
        // Guards against a verdict from a handful of points when most directions hit water or
        // leave the screen.
        Assert.True(front.Count > 20 && outside.Count > 20, $"{front.Count} ring and {outside.Count} outside points on dry land on screen");
        // With all 72 points on screen, 58 must show the lead colour (80.6%); 57 (79.2%) are too
        // few.
        Assert.True(Share(front, p => Lead(image.GetPixel((int)p.x, (int)p.y))) > 0.8, $"the ring of radius {radius} around {centre} is not drawn there: " + string.Join(" ", front.Take(8).Select(p => (Color32)image.GetPixel((int)p.x, (int)p.y) + "@" + p)));
        Assert.True(Share(outside, p => !Lead(image.GetPixel((int)p.x, (int)p.y))) > 0.9, "the ground past the ring's front takes its colour");
    }

    [Fact]
    public void Dialogs_ShowTheMapFrozenAndBlurred_StackedAndClosedInEitherOrder()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "dialogs.png");
        int stage = 0;
        bool mapOffWhileOpen = false, mapBackAfterBoth = false;
        int wait = 0;
        var corners = new List<Color>();
        bool mapOffAtEnd = false, topTook = false;

        void Measure()
        {
            // Found by name among all cameras, because it is expected to be disabled here.
            Camera map = EngineObject.FindObjectsOfType<Camera>().First(c => c.Name == "WorldMapCamera");
            mapOffAtEnd = !map.Enabled;
            // SingleOrDefault throws if two captures are left and gives null for none, which the
            // comparison turns into false. True therefore means exactly one remaining capture,
            // already taken.
            topTook = EngineObject.FindObjectsOfType<PreBlurOnce>().SingleOrDefault()?.took == true;
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "420", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                // Both dialogs have a Close button, so the name alone is ambiguous; under names
                // the dialog two levels above the button. Buttons are looked up anew in each step,
                // as dialogs come and go.
                UIButton? Button(string name, string? under = null) => root?.GetComponentsInChildren<UIButton>()
                    .FirstOrDefault(b => b.Name == name && (under == null || b.Transform.Parent?.Parent?.Name == under));
                Camera? map = EngineObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.Name == "WorldMapCamera");
                wait++;
                switch (stage)
                {
                    case 0 when Button("WorldMapButton") is UIButton open:
                        open.Click();
                        stage++;
                        wait = 0;
                        break;
                    case 1 when wait > 10 && Button("Dialog") is UIButton dialog:
                        dialog.Click();
                        stage++;
                        wait = 0;
                        break;
                    // The dialog's camera switches the map's off when it first draws, some frames after the click;
                    // a slow machine draws fewer frames between two steps, so the step waits for it (a few seconds at most).
                    case 2 when wait > 3 && Button("Another", "Dialog1") is UIButton another && (map is { Enabled: false } || wait > 60):
                        // After 60 steps the stage goes on even with the camera still on. The flag
                        // is then false, and the test fails with the message about the camera
                        // rather than with a stage number.
                        mapOffWhileOpen = map != null && !map.Enabled;
                        another.Click();
                        stage++;
                        wait = 0;
                        break;
                    case 3 when wait > 3 && Button("Close", "Dialog2") is UIButton close2:
                        // The upper one first: the lower one comes back, then it goes too.
                        close2.Click();
                        stage++;
                        wait = 0;
                        break;
                    case 4 when wait > 3 && Button("Close", "Dialog1") is UIButton close1:
                        // With the upper dialog already gone, this closes the last one, after
                        // which the map's camera should return.
                        close1.Click();
                        stage++;
                        wait = 0;
                        break;
                    // Waits for the camera to come back, with the same limit of 60 steps, so that
                    // a camera that stays off is reported by its own assertion.
                    case 5 when wait > 3 && (map is { Enabled: true } || wait > 60):
                        mapBackAfterBoth = map != null && map.Enabled;
                        // Again, closing the lower one first; the upper one stays for the screenshot.
                        Button("Dialog")!.Click();
                        stage++;
                        wait = 0;
                        break;
                    case 6 when wait > 3 && Button("Another", "Dialog1") is UIButton another2:
                        another2.Click();
                        stage++;
                        wait = 0;
                        break;
                    // Now the lower dialog goes while the upper one is open. The map must stay
                    // off, and no later stage touches the dialogs.
                    case 7 when wait > 3 && Button("Close", "Dialog1") is UIButton closeLower:
                        closeLower.Click();
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // Eight stages cover both closing orders; a missing button would leave the counter at the
        // stage that waited for it.
        Assert.Equal(8, stage);
        Assert.True(mapOffWhileOpen, "the map's camera stays on under a dialog");
        Assert.True(mapBackAfterBoth, "the map's camera is not back after both dialogs closed");
        Assert.True(mapOffAtEnd && topTook, "the remaining dialog does not hold a frozen capture");
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "dialogs")!;
        // The frozen map fills the screen beside the dialog, darkened: neither the clear colour nor black.
        foreach (var (x, y) in new[] { (40, 60), (600, 60), (40, 300), (600, 300) })
        {
            // The channels run from 0 to 1, so the sum is 0 for black and 3 for white; a darkened
            // picture has to fall between 0.2 and 2.
            Color c = image.GetPixel(x, y);
            Assert.True(c.r + c.g + c.b > 0.2f && c.r + c.g + c.b < 2.0f, $"no darkened map picture at {x}, {y}: {(Color32)c}");
        }
    }

    // The sample's lead colour, magenta.
    private static bool Lead(Color c) => c.r > 0.7f && c.b > 0.7f && c.g < 0.45f;

    /// <summary>
    /// An empty list gives 0, which fails the thresholds it is compared with instead of dividing by
    /// zero.
    /// </summary>
    private static double Share<T>(List<T> items, Func<T, bool> test) => items.Count == 0 ? 0 : items.Count(test) / (double)items.Count;

    // The nearest point to (x, z) whose cell and the cells the march's offsets put soldiers on are walkable.
    private static Vector3 Walkable(Terrian t, float x, float z)
    {
        // Searches growing squares around the start, one cell (2 units) per step, up to 38 units
        // each way. Within a square the order is fixed, so for r = 1 the corner (x - 2, z - 2) is
        // tried before the closer (x - 2, z).
        for (int r = 0; r < 20; r++)
        {
            for (int i = -r; i <= r; i++)
            {
                for (int j = -r; j <= r; j++)
                {
                    float px = x + i * 2f, pz = z + j * 2f;
                    bool ok = true;
                    // Offsets from -1 to 3 units span three cells each way. For px = 5 they reach
                    // 4 to 8, which is cells 2, 3 and 4. The first blocked cell ends both loops.
                    for (int k = -1; k <= 3 && ok; k++)
                    {
                        for (int l = -1; l <= 3 && ok; l++)
                        {
                            // Floor, not a plain cast, finds the cell for negative coordinates: -1
                            // / 2 is -0.5, which belongs to cell -1, while a cast would give 0.
                            ok = t.IsGridValid((int)MathF.Floor((px + k) / 2f), (int)MathF.Floor((pz + l) / 2f));
                        }
                    }
                    if (ok)
                    {
                        // The terrain's height goes into the point, so that projecting it to the
                        // screen and clicking there hits this spot on the ground.
                        return new Vector3(px, t.CalY(px, pz), pz);
                    }
                }
            }
        }
        // Fails loudly, as clicking blocked ground would make the test fail later for a reason
        // harder to see.
        throw new InvalidOperationException("no walkable ground near the focus");
    }

    private static bool NearRed(Texture2D image, Vector2 p)
    {
        // A 7 by 7 search allows for rounding to whole pixels and for a small or partly covered
        // figure; one clearly red pixel is enough.
        for (int dx = -3; dx <= 3; dx++)
        {
            for (int dy = -3; dy <= 3; dy++)
            {
                Color c = image.GetPixel((int)p.x + dx, (int)p.y + dy);
                if (c.r > 0.6f && c.g < 0.3f && c.b < 0.3f)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
