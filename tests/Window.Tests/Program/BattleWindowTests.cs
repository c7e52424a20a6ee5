using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The program in a real window from a cold start to the first game screen, whose "Battle" button opens the first
/// battle map: its monsters must walk from the entrance toward the exit along the road, and the screenshot must show
/// a monster's colour where a monster stands and the road's where none does. A click lights a tower slot, "Theme"
/// swaps the map's textures and "EW field" shows the field's grid and roads, each read back from the window.
/// </summary>
public sealed class BattleWindowTests : WindowTestBase
{
    public BattleWindowTests()
        : base("battle-window-")
    {
    }

    [Fact]
    public void BattleButton_MonstersWalkTheRoadTowardTheExit()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        bool opened = false, frozen = false, quit = false;
        var track = new Dictionary<TDMonsterMoveAgent, List<Vector3>>();
        var monsterPixels = new List<Vector2>();
        Vector3 exit = default;
        int slots = 0;
        Color32[]? image = null;
        ScreenShot? shooter = null;

        void Measure()
        {
            Camera cam = Camera.Main!;
            TDTerrainManager manager = EngineObject.FindObjectsOfType<TDTerrainManager>().Single();
            exit = manager.GetEndArea()!.Position;
            slots = manager.GetTowerTransforms().Count;
            foreach (TDMonsterMoveAgent a in EngineObject.FindObjectsOfType<TDMonsterMoveAgent>())
            {
                if (!a.GameObject.ActiveInHierarchy)
                {
                    continue;
                }
                Vector3 p = cam.WorldToScreenPoint(a.Transform.Position + new Vector3(0f, 0.5f, 0f));
                if (p.z > 0f && p.x > 4 && p.y > 4 && p.x < 636 && p.y < 400)
                {
                    monsterPixels.Add(new Vector2(p.x, p.y));
                }
            }
        }

        // The frame cap only bounds a run gone wrong: the run ends once the screen is read. What a monster has walked
        // is judged by scaled time, which a machine drawing fewer frames a second spends in fewer frames.
        int code = ProgramRun.WithPostedStep(program, ["--frames", "3600", "--width", "640", "--height", "480", "--data-dir", Path.Combine(Folder, "data")], () => { },
            () =>
            {
                if (image != null)
                {
                    if (!quit)
                    {
                        quit = true;
                        Application.Quit();
                    }
                    return;
                }
                if (!opened && GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "BattleButton") is UIButton button)
                {
                    opened = true;
                    button.Click();
                }
                if (shooter != null)
                {
                    return;
                }
                if (frozen)
                {
                    // The first frame with time stopped: what is measured is what this frame draws.
                    Measure();
                    shooter = new GameObject("BattleShot").AddComponent<ScreenShot>();
                    shooter.ShotPicture(new Texture2D(W, H), 0, 0, W, H, t => image = t.GetPixels32());
                    return;
                }
                foreach (TDMonsterMoveAgent a in EngineObject.FindObjectsOfType<TDMonsterMoveAgent>())
                {
                    if (a.GameObject.ActiveInHierarchy)
                    {
                        if (!track.TryGetValue(a, out List<Vector3>? list))
                        {
                            track[a] = list = new List<Vector3>();
                        }
                        list.Add(a.Transform.Position);
                    }
                }
                // Once every monster seen has walked a good way (the first map sends five, 0.8 s apart, and none is
                // near the exit yet), time stops, and the screen is read in a later frame, where nothing moves.
                if (track.Count >= 2 && track.Values.All(path => Vector3.Distance(path[0], path[^1]) > 2.5f))
                {
                    Time.TimeScale = 0f;
                    frozen = true;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.True(image != null, $"the monsters never walked: {track.Count} seen, " + string.Join(" ", track.Values.Select(path => path[0] + "->" + path[^1])));
        Assert.Equal(4, slots);
        Assert.True(track.Count >= 2, $"only {track.Count} monsters were seen");
        foreach ((TDMonsterMoveAgent agent, List<Vector3> path) in track)
        {
            Vector3 first = path[0], last = path[^1];
            Assert.True((exit - last).Magnitude < (exit - first).Magnitude - 2f, $"a monster went from {first} to {last}, not toward the exit at {exit}");
            // Every sampled position lies on the road (within the first map's two-unit strips).
            Assert.All(path, p => Assert.True(OnRoad(p), $"a monster left the road at {p}"));
        }
        Assert.True(monsterPixels.Count >= 2, $"only {monsterPixels.Count} monsters on screen");
        Assert.True(monsterPixels.Count(p => IsMonster(image!, p)) >= monsterPixels.Count - 1,
            "monsters are not drawn where they stand: " + string.Join(" ", monsterPixels.Select(p => At(image!, p) + "@" + p)));
    }

    [Fact]
    public void ClickedSlotLights_ThemeSwapsTheTextures_AndTheEwFieldShowsItsGridAndRoads()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        var shots = new Dictionary<string, Color32[]>();
        int stage = 0, waited = 0;
        ScreenShot? shooter = null;
        Vector2 lit = default, other = default;
        List<Vector2> road = [], grass = [], gridLines = [], cellMiddles = [], ewRoad = [], ewFloor = [];

        // Reads the whole window at the end of this frame, as the settings screen's screenshot does.
        void Shoot(string name)
        {
            shooter ??= new GameObject("BattleShots").AddComponent<ScreenShot>();
            shooter.ShotPicture(new Texture2D(W, H), 0, 0, W, H, t => shots[name] = t.GetPixels32());
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "600", "--width", "640", "--height", "480", "--data-dir", Path.Combine(Folder, "data")], () => { },
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                TDTerrainManager? manager = EngineObject.FindObjectsOfType<TDTerrainManager>().FirstOrDefault();
                SimpleInputHandler? battle = EngineObject.FindObjectsOfType<SimpleInputHandler>().FirstOrDefault(h => h.lua == "Game/Battle");
                switch (stage)
                {
                    case 0 when root?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "BattleButton") is UIButton open:
                        open.Click();
                        stage++;
                        break;
                    // The opening clip plays over everything at start: the shots wait for the screen itself.
                    case 1 when manager != null && battle != null && manager.GetTowerTransforms().Count == 4 && GameObject.Find(BootstrapScene.OpeningClipObject) == null && ++waited > 10:
                        Camera cam = Camera.Main!;
                        // Two slots: the one clicked and one left as it was.
                        lit = Slot(cam, manager, 0);
                        other = Slot(cam, manager, 3);
                        // Near the road's edges, clear of the monsters and the path line along its middle.
                        road = OnScreen(cam, [(2f, 6.8f), (4f, 5.2f), (6f, 6.8f), (7.8f, 4.5f), (10f, 2.2f), (12f, 3.8f), (14f, 2.2f)]);
                        grass = OnScreen(cam, [(3f, 9f), (5f, 10f), (10f, 8f), (12f, 0.5f), (4f, 1f), (9f, 10f)]);
                        // Time stands still for the three shots: a monster covers the same points in each, so a
                        // point read as road or grass in one is road or grass in the next.
                        Time.TimeScale = 0f;
                        Shoot("before");
                        stage++;
                        break;
                    case 2 when shots.ContainsKey("before"):
                        battle!.CallMethod("Click", lit.x, lit.y);
                        Shoot("lit");
                        stage++;
                        break;
                    case 3 when shots.ContainsKey("lit"):
                        GameWindowTests.Player.Press("BattleTheme");
                        Shoot("theme");
                        stage++;
                        break;
                    case 4 when shots.ContainsKey("theme"):
                        Time.TimeScale = 1f;
                        GameWindowTests.Player.Press("BattleField");
                        waited = 0;
                        stage++;
                        break;
                    case 5 when ++waited > 3:
                        Camera field = Camera.Main!;
                        // The field's cells are unit squares with corners on whole coordinates; its first road runs along x = -4.5.
                        gridLines = OnScreen(field, [(-2f, -3.5f), (-1f, 0.5f), (2f, 1.5f), (-3f, 3.5f), (1f, -5.5f), (2.5f, -4f)]);
                        cellMiddles = OnScreen(field, [(-2.5f, -3.5f), (-1.5f, 0.5f), (2.5f, 1.5f), (-3.5f, 3.5f), (1.5f, -5.5f), (2.5f, -4.5f)]);
                        ewRoad = OnScreen(field, [(-4.5f, -5.5f), (-4.5f, -3.5f), (-4.5f, -1.5f)]);
                        ewFloor = OnScreen(field, [(-2.5f, -5.5f), (-2.5f, -3.5f), (-2.5f, -1.5f)]);
                        Shoot("field");
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.True(shots.ContainsKey("field"), $"the screen was played to stage {stage} only");
        string Show(string shot, IEnumerable<Vector2> points) => string.Join(" ", points.Select(p => At(shots[shot], p) + "@" + p));

        // The clicked slot's frame takes the lit yellow; the other slot and the clicked one before the click show none.
        Assert.True(LitPixels(shots["before"], lit) == 0 && LitPixels(shots["lit"], other) == 0, "a slot is lit before any click");
        Assert.True(LitPixels(shots["lit"], lit) > 400, $"the clicked slot at {lit} is not lit: {LitPixels(shots["lit"], lit)} yellow pixels");
        // Theme 1's sand road and green grass turn into theme 2's blue-grey road and snow (the points the monsters or
        // the path line cover are not sand or grass to begin with).
        List<Vector2> sand = road.Where(p => Sand(At(shots["lit"], p))).ToList(), green = grass.Where(p => Green(At(shots["lit"], p))).ToList();
        Assert.True(sand.Count >= 3, "the first theme's road is not sand: " + Show("lit", road));
        Assert.True(green.Count >= 3, "the first theme's grass is not green: " + Show("lit", grass));
        Assert.True(Share(sand, p => BlueGrey(At(shots["theme"], p))) >= 0.75, "the second theme's road is not blue-grey: " + Show("theme", sand));
        Assert.True(Share(green, p => Snow(At(shots["theme"], p))) >= 0.75, "the second theme's grass is not snow: " + Show("theme", green));
        // The EW field: its grid's yellow lines on the cell edges and not inside the cells, its roads over the floor.
        Assert.True(gridLines.Count >= 5 && cellMiddles.Count >= 5 && ewRoad.Count == 3 && ewFloor.Count == 3, "the EW field is not on screen");
        Assert.True(Share(gridLines, p => GridLine(At(shots["field"], p))) >= 0.8, "the EW grid's lines are not drawn on the cell edges: " + Show("field", gridLines));
        Assert.True(Share(cellMiddles, p => !GridLine(At(shots["field"], p))) >= 0.8, "the EW grid's colour fills its cells: " + Show("field", cellMiddles));
        Assert.True(Share(ewRoad, p => BlueGrey(At(shots["field"], p))) == 1 && Share(ewFloor, p => Green(At(shots["field"], p))) == 1,
            "the EW road is not drawn over the floor: " + Show("field", ewRoad) + " / " + Show("field", ewFloor));
    }

    private const int W = 640, H = 480;

    // The screen point of a tower slot's collider, the middle of the frame that takes the lit colour.
    private static Vector2 Slot(Camera cam, TDTerrainManager manager, int i)
    {
        BoxCollider box = manager.GetTowerTransforms()[i].GameObject.GetComponentInChildren<BoxCollider>(true)!;
        Vector3 p = cam.WorldToScreenPoint(box.Transform.Position);
        return new Vector2(p.x, p.y);
    }

    private static List<Vector2> OnScreen(Camera cam, (float X, float Z)[] points) =>
        points.Select(p => cam.WorldToScreenPoint(new Vector3(p.X, 0f, p.Z))).Where(p => p.z > 0f && p.x > 3 && p.y > 3 && p.x < W - 3 && p.y < H - 60).Select(p => new Vector2(p.x, p.y)).ToList();

    private static Color32 At(Color32[] shot, Vector2 p) => shot[(int)p.y * W + (int)p.x];

    private static double Share(List<Vector2> points, Func<Vector2, bool> holds) => points.Count(holds) / (double)points.Count;

    // Pixels of the lit slot's yellow (the script's SLOT_LIT under the map's light; darker than the monsters' banners)
    // within 30 pixels of a slot's centre.
    private static int LitPixels(Color32[] shot, Vector2 slot)
    {
        int count = 0;
        for (int y = (int)slot.y - 30; y <= (int)slot.y + 30; y++)
        {
            for (int x = (int)slot.x - 30; x <= (int)slot.x + 30; x++)
            {
                Color32 c = shot[y * W + x];
                if (c.r is > 85 and < 145 && c.g is > 65 and < 125 && c.b < 45 && c.r > c.g && c.g > c.b + 40)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static bool Sand(Color32 c) => c.r > c.b + 50 && c.g > c.b + 25;

    private static bool BlueGrey(Color32 c) => c.b > c.r + 8 && c.b > c.g + 8 && c.r > 90;

    private static bool Green(Color32 c) => c.g > c.r + 25 && c.g > c.b + 25;

    private static bool Snow(Color32 c) => c.r > 170 && c.g > 180 && c.b > 190;

    // The EW grid's yellow: red and green well above blue.
    private static bool GridLine(Color32 c) => c.r > 130 && c.g > 130 && c.b < 110;

    // The first map's road: (1, 6) → (7, 6) → (7, 3) → (15, 3), two units wide.
    private static bool OnRoad(Vector3 p) =>
        (p.x >= -0.1f && p.x <= 8.1f && p.z >= 4.9f && p.z <= 7.1f)
        || (p.x >= 5.9f && p.x <= 8.1f && p.z >= 1.9f && p.z <= 7.1f)
        || (p.x >= 5.9f && p.x <= 16.1f && p.z >= 1.9f && p.z <= 4.1f);

    // The monsters' red: red well above green and blue, near the point.
    private static bool IsMonster(Color32[] image, Vector2 p)
    {
        for (int dx = -3; dx <= 3; dx++)
        {
            for (int dy = -3; dy <= 3; dy++)
            {
                Color32 c = image[((int)p.y + dy) * W + (int)p.x + dx];
                if (c.r > c.g + 64 && c.r > c.b + 64)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
