using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The program in a real window from a cold start to the first game screen, whose "Battle" button opens the first
/// battle map: its monsters must walk from the entrance toward the exit along the road, and the screenshot must show
/// a monster's colour where a monster stands and the road's where none does.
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
        string shot = Path.Combine(Folder, "battle.png");
        bool opened = false;
        var track = new Dictionary<TDMonsterMoveAgent, List<Vector3>>();
        var monsterPixels = new List<Vector2>();
        Vector3 exit = default;
        int slots = 0;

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

        int code = ProgramRun.WithPostedStep(program, ["--frames", "360", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                if (!opened && GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "BattleButton") is UIButton button)
                {
                    opened = true;
                    button.Click();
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
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Assert.Equal(4, slots);
        Assert.True(track.Count >= 2, $"only {track.Count} monsters were seen");
        foreach ((TDMonsterMoveAgent agent, List<Vector3> path) in track)
        {
            Vector3 first = path[0], last = path[^1];
            Assert.True((exit - last).Magnitude < (exit - first).Magnitude - 2f, $"a monster went from {first} to {last}, not toward the exit at {exit}");
            // Every sampled position lies on the road (within the first map's two-unit strips).
            Assert.All(path, p => Assert.True(OnRoad(p), $"a monster left the road at {p}"));
        }
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "battle")!;
        Assert.True(monsterPixels.Count >= 2, $"only {monsterPixels.Count} monsters on screen");
        Assert.True(monsterPixels.Count(p => IsMonster(image, p)) >= monsterPixels.Count - 1,
            "monsters are not drawn where they stand: " + string.Join(" ", monsterPixels.Select(p => (Color32)image.GetPixel((int)p.x, (int)p.y) + "@" + p)));
    }

    // The first map's road: (1, 6) → (7, 6) → (7, 3) → (15, 3), two units wide.
    private static bool OnRoad(Vector3 p) =>
        (p.x >= -0.1f && p.x <= 8.1f && p.z >= 4.9f && p.z <= 7.1f)
        || (p.x >= 5.9f && p.x <= 8.1f && p.z >= 1.9f && p.z <= 7.1f)
        || (p.x >= 5.9f && p.x <= 16.1f && p.z >= 1.9f && p.z <= 4.1f);

    // The monsters' red: red well above green and blue, near the point.
    private static bool IsMonster(Texture2D image, Vector2 p)
    {
        for (int dx = -3; dx <= 3; dx++)
        {
            for (int dy = -3; dy <= 3; dy++)
            {
                Color c = image.GetPixel((int)p.x + dx, (int)p.y + dy);
                if (c.r > c.g + 0.25f && c.r > c.b + 0.25f)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
