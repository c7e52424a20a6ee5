/*
 * Opens the world-map screen in the built program and compares what the terrain components report
 * with what the screenshot shows. In each test a per-run callback clicks through the screens,
 * while a local Measure function samples the live scene, projects world points through the main
 * camera and stores pixel positions in captured lists. Those lists are read only after
 * ProgramRun.WithPostedStep has returned and the screenshot is loaded. The colour helpers then
 * classify the pixels, and Share turns them into a fraction, so a few points hidden or blended by
 * other drawing don't fail a test.
 */
using Desktop;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Window.Tests.Rendering;

namespace Window.Tests.Program;

/// <summary>
/// The program in a real window from a cold start to the first game screen, whose "World map" button opens the
/// world-map screen: the screenshot must show water where the terrain's heights are below the water line, land
/// where they are above it, and each territory's outline in its alliance's colour along its border.
/// </summary>
public sealed class WorldMapWindowTests : WindowTestBase
{
    public WorldMapWindowTests()
        : base("worldmap-window-")
    {
    }

    [Fact]
    public void WorldMapButton_ShowsWaterLandAndBordersWhereTheModelSays()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "map.png");
        var water = new List<Vector2>();
        var land = new List<Vector2>();
        var outline = new List<(Vector2 Pixel, Color32 Colour)>();
        bool opened = false;

        void Measure()
        {
            Camera cam = Camera.Main!;
            Terrian t = FindSingle<Terrian>();
            // Water points are projected at height zero, the surface that is seen, and not at the
            // terrain below it. Land points use their own CalY height, because a raised point
            // lands on a different screen row.
            float y0 = 0f;
            for (float x = t.Transform.Position.x - 40f; x < t.Transform.Position.x + 40f; x += 0.5f)
            {
                for (float z = t.Transform.Position.z - 30f; z < t.Transform.Position.z + 30f; z += 0.5f)
                {
                    Vector3 p = cam.WorldToScreenPoint(new Vector3(x, y0, z));
                    // A point with z at or below zero is behind the camera, and its x and y would
                    // be meaningless. The other limits keep samples 4 pixels off the left, right
                    // and bottom edges and out of the top 80 of the 480 rows.
                    if (p.z <= 0f || p.x < 4 || p.y < 4 || p.x > 636 || p.y > 400)
                    {
                        continue;
                    }
                    // Deep water and plain high land, away from their shores and from every territory.
                    if (Deep(t, x, z, -0.35f))
                    {
                        water.Add(new Vector2(p.x, p.y));
                    }
                    else if (High(t, x, z) && !t.IsInAlliance(x, z) && t.GetAlpha(x, z) == 0f)
                    {
                        land.Add(new Vector2(MathF.Round(p.x), MathF.Round(cam.WorldToScreenPoint(new Vector3(x, t.CalY(x, z), z)).y)));
                    }
                }
            }
            foreach (TerrainBoundary b in EngineObject.FindObjectsOfType<TerrainBoundary>())
            {
                Mesh m = b.OutlineMesh!;
                ReadOnlySpan<Vector3> v = m.VertexSpan;
                Color32 colour = b.Color;
                // Vertices are read in pairs, and the midpoint of a pair lies inside the outline
                // strip, where a single vertex would lie on its rim. The bound i + 1 < Length
                // ignores an unpaired last vertex.
                for (int i = 0; i + 1 < v.Length; i += 2)
                {
                    Vector3 mid = (v[i] + v[i + 1]) * 0.5f;
                    Vector3 p = cam.WorldToScreenPoint(mid + new Vector3(0f, 0.08f, 0f));
                    if (p.z > 0f && p.x > 2 && p.y > 2 && p.x < 638 && p.y < 400)
                    {
                        outline.Add((new Vector2(p.x, p.y), colour));
                    }
                }
            }
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "420", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                // The callback can run many times, so the flag makes sure the button is clicked
                // once; until the button exists the pattern doesn't match and nothing happens.
                if (!opened && GameObject.Find("DontDestroyGo")?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == "WorldMapButton") is UIButton button)
                {
                    opened = true;
                    button.Click();
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "map")!;
        Assert.True(water.Count > 20, $"only {water.Count} deep-water points on screen");
        Assert.True(land.Count > 200, $"only {land.Count} land points on screen");
        // The screenshot's rows run from the bottom, as screen points do.
        Assert.True(Share(water, p => IsWater(image.GetPixel((int)p.x, (int)p.y))) > 0.9, "deep water is not drawn as water: " + string.Join(" ", water.Take(8).Select(p => (Color32)image.GetPixel((int)p.x, (int)p.y) + "@" + p)));
        Assert.True(Share(land, p => !IsWater(image.GetPixel((int)p.x, (int)p.y))) > 0.9, "land is drawn as water: " + string.Join(" ", land.Take(8).Select(p => (Color32)image.GetPixel((int)p.x, (int)p.y) + "@" + p)));
        Assert.True(outline.Count > 30, $"only {outline.Count} outline points on screen");
        // Requires outline points in exactly three different colours on screen, so a territory
        // missing from view or two sharing a colour fails here.
        Assert.Equal(3, outline.Select(o => o.Colour).Distinct().Count());
        Assert.True(Share(outline, o => NearAny(image, o.Pixel, o.Colour)) > 0.8, "the outlines are not drawn in their alliances' colours along the borders");
    }

    [Fact]
    public void DragPansZoomsAndZonesShowTheirRingsAndBlocks()
    {
        string program = RepoPaths.BuildOutput("src/Desktop");
        string shot = Path.Combine(Folder, "zones.png");
        // Counts completed stages: 0 waits for the map button, 1 for the loaded map, 2 for the
        // zones button, and 3 means all are done. A stage advances only after its action, so each
        // action runs once and in this order.
        int stage = 0;
        string? afterDrag = null, afterPinch = null;
        int leftBefore = 0, leftAfter = 0;
        var rings = new List<(Vector2 Pixel, bool Inner)>();
        int blocks = 0, redBlocks = 0;

        void Measure()
        {
            Camera cam = Camera.Main!;
            MyTerrian z = EngineObject.FindObjectsOfType<MyTerrian>().Single();
            // Deep in the innermost zone and outside every zone, two cells or more from any zone edge.
            Vector3 focus = z.Transform.Position;
            for (float x = focus.x - 30f; x < focus.x + 30f; x += 1f)
            {
                for (float zz = focus.z - 20f; zz < focus.z + 30f; zz += 1f)
                {
                    // A quad takes every material one of its corners needs, so a colour spills up to a cell past its zone.
                    float delta = MathF.Min(MathF.Min(z.GetColorDelta(x - 2f, zz), z.GetColorDelta(x + 2f, zz)), MathF.Min(z.GetColorDelta(x, zz - 2f), z.GetColorDelta(x, zz + 2f)));
                    float most = MathF.Max(MathF.Max(z.GetColorDelta(x - 2f, zz), z.GetColorDelta(x + 2f, zz)), MathF.Max(z.GetColorDelta(x, zz - 2f), z.GetColorDelta(x, zz + 2f)));
                    // Four neighbours two units away decide the class. If they read 4, 4, 4 and 4,
                    // the lowest is 4 and the point is inner; with 4, 4, 4 and 3 the lowest is 3
                    // and the highest 4, so it is neither and is skipped. Outer needs all four at
                    // zero.
                    bool inner = delta >= 3.99f, outer = most == 0f;
                    // Points whose alpha is below 0.999 are dropped too, since their colour would
                    // be a blend and not the zone's own.
                    if ((!inner && !outer) || z.GetAlpha(x, zz) < 0.999f)
                    {
                        continue;
                    }
                    Vector3 p = cam.WorldToScreenPoint(new Vector3(x, z.CalY(x, zz), zz));
                    if (p.z > 0f && p.x > 2 && p.x < 638 && p.y > 2 && p.y < 380)
                    {
                        rings.Add((new Vector2(p.x, p.y), inner));
                    }
                }
            }
            Mesh grid = z.gridMesh!.SharedMesh!;
            // A block is a quad of four vertices, so vertex counts are divided by four, both for
            // all blocks and for the red ones.
            blocks = grid.VertexCount / 4;
            redBlocks = grid.ColorSpan.ToArray().Count(c => c.r > 0.9f && c.g < 0.5f) / 4;
        }

        int code = ProgramRun.WithPostedStep(program, ["--frames", "480", "--width", "640", "--height", "480", "--screenshot", shot, "--data-dir", Path.Combine(Folder, "data")], Measure,
            () =>
            {
                GameObject? root = GameObject.Find("DontDestroyGo");
                // The map is matched by its clone name or by its script path, and stays null until
                // the root object exists.
                SimpleInputHandler? map = root == null ? null : EngineObject.FindObjectsOfType<SimpleInputHandler>().FirstOrDefault(h => h.Name == "WorldMap(Clone)" || h.lua == "Game/WorldMap");
                UIButton? Button(string name) => root?.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.Name == name);
                Terrian? world = EngineObject.FindObjectsOfType<Terrian>().FirstOrDefault();
                switch (stage)
                {
                    case 0 when Button("WorldMapButton") is UIButton open:
                        open.Click();
                        stage++;
                        break;
                    // Waits until leftSub has left -1, so that leftBefore is a usable index to
                    // compare with after the drag.
                    case 1 when map != null && world != null && world.leftSub != -1:
                        // A drag of 200 pixels to the left moves the focus right; a pinch inward zooms out.
                        leftBefore = world.leftSub;
                        map.CallMethod("Press", 400f, 200f);
                        map.CallMethod("Drag", 300f, 200f);
                        map.CallMethod("Drag", 200f, 200f);
                        map.CallMethod("DragExit");
                        leftAfter = world.leftSub;
                        // Read before the pinch, because the same label is read again afterwards
                        // and the two texts must show different zooms.
                        afterDrag = Label(root!, "Focus");
                        // The two touch points start 400 pixels apart and end 300 apart; 400 / 300
                        // gives the 1.33 expected below.
                        map.CallMethod("Drag2", 100f, 200f, 500f, 200f);
                        map.CallMethod("Drag2", 150f, 200f, 450f, 200f);
                        map.CallMethod("DragExit2");
                        afterPinch = Label(root!, "Focus");
                        stage++;
                        break;
                    case 2 when Button("Zones") is UIButton zones:
                        zones.Click();
                        stage++;
                        break;
                }
            });

        Assert.True(code == 0, $"exit {code}\n" + string.Join("\n", Problems));
        Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        // Stage 3 proves that the drag, the pinch and the zones click all ran, so the later checks
        // don't judge a screen that was never reached.
        Assert.Equal(3, stage);
        Assert.True(leftAfter > leftBefore, $"the drag did not move the window ({leftBefore} -> {leftAfter})");
        // The one-finger drag must leave the zoom untouched.
        Assert.Contains("zoom 1.00", afterDrag);
        Assert.Contains("zoom 1.33", afterPinch);
        Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(shot), "zones")!;
        // The innermost ring's warm yellow, the dark ground outside every zone (block outlines cross a few of the points).
        var inner = rings.Where(r => r.Inner).Select(r => r.Pixel).ToList();
        var outer = rings.Where(r => !r.Inner).Select(r => r.Pixel).ToList();
        // Both groups need more than 20 points, so neither colour check rests on a handful of
        // pixels.
        Assert.True(inner.Count > 20 && outer.Count > 20, $"{inner.Count} inner and {outer.Count} outer points on screen");
        Assert.True(Share(inner, p => Warm(image.GetPixel((int)p.x, (int)p.y))) > 0.8, "the innermost zone is not drawn in its yellow: " + string.Join(" ", inner.Where(p => !Warm(image.GetPixel((int)p.x, (int)p.y))).Take(10).Select(p => (Color32)image.GetPixel((int)p.x, (int)p.y) + "@" + p)) + $" of {inner.Count}");
        Assert.True(Share(outer, p => Dark(image.GetPixel((int)p.x, (int)p.y))) > 0.8, "the ground outside the zones is not drawn dark");
        Assert.True(blocks > 20, $"only {blocks} blocks drawn");
        // At least one block must be red and at least one must not, so a grid painted in a single
        // colour fails.
        Assert.InRange(redBlocks, 1, blocks - 1);
    }

    /// <summary>
    /// Yellow has little blue, so red must lead blue by more than 0.25: (0.8, 0.7, 0.3) passes,
    /// while white fails because its channels are equal.
    /// </summary>
    private static bool Warm(Color c) => c.r > c.b + 0.25f && c.r > 0.5f;

    /// <summary>
    /// All three channels are capped, so a bright colour of any hue fails; green is allowed
    /// slightly more than the others.
    /// </summary>
    private static bool Dark(Color c) => c.r < 0.45f && c.g < 0.5f && c.b < 0.45f;

    private static string? Label(GameObject root, string name) =>
        root.GetComponentsInChildren<UILabel>().FirstOrDefault(l => l.Name == name)?.Text;

    /// <summary>
    /// Checks a 5 by 5 grid at half-unit spacing, one unit to each side of the point. One height
    /// above the limit rejects the point, which keeps samples off the shore, where a small
    /// projection error would change the colour.
    /// </summary>
    private static bool Deep(Terrian t, float x, float z, float below)
    {
        for (int i = -2; i <= 2; i++)
        {
            for (int j = -2; j <= 2; j++)
            {
                if (t.CalY(x + i * 0.5f, z + j * 0.5f) > below)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// The point and its neighbours one unit away along each axis must all be higher than 0.6, so a
    /// narrow peak or a slope down to the water is not taken as land.
    /// </summary>
    private static bool High(Terrian t, float x, float z) => t.CalY(x, z) > 0.6f && t.CalY(x - 1f, z) > 0.6f && t.CalY(x + 1f, z) > 0.6f && t.CalY(x, z + 1f) > 0.6f && t.CalY(x, z - 1f) > 0.6f;

    // The water's blue-green: blue well above red.
    private static bool IsWater(Color c) => c.b > c.r + 0.15f && c.b > 0.25f;

    /// <summary>
    /// Searches the 5 by 5 pixels around the point, which allows for a thin line being drawn a
    /// pixel or two away. Callers pass x between 2 and 638, so the columns read run from 0 to 639
    /// and stay inside the 640-pixel image.
    /// </summary>
    private static bool NearAny(Texture2D image, Vector2 p, Color32 colour)
    {
        for (int dx = -2; dx <= 2; dx++)
        {
            for (int dy = -2; dy <= 2; dy++)
            {
                Color32 c = image.GetPixel((int)p.x + dx, (int)p.y + dy);
                // Byte channels are subtracted as int, so a negative difference doesn't wrap
                // before Math.Abs. All three must differ by less than 60 in the same pixel.
                if (Math.Abs(c.r - colour.r) < 60 && Math.Abs(c.g - colour.g) < 60 && Math.Abs(c.b - colour.b) < 60)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// An empty list gives 0, so a "greater than" check fails instead of passing with nothing
    /// measured. The cast to double avoids integer division: 19 of 20 gives 0.95, not 0.
    /// </summary>
    private static double Share<T>(List<T> items, Func<T, bool> test) => items.Count == 0 ? 0 : items.Count(test) / (double)items.Count;

    /// <summary>
    /// Single throws when there is no such component or more than one, so the measurements can't
    /// silently use the wrong terrain.
    /// </summary>
    private static T FindSingle<T>()
        where T : Component => EngineObject.FindObjectsOfType<T>().Single();
}
