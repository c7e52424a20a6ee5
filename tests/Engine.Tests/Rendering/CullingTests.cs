/*
 * Tests the spatial index that picks renderers for a camera, by comparing what is drawn with a
 * plain test of every renderer. The main test repeats a cycle: run a frame, compare the names,
 * then change the scene at random so the next frame depends on the index having followed each kind
 * of change. The other test runs frames with no camera and reads the index's own counts, to show
 * that its upkeep does not depend on anything being drawn. Seeds are fixed, so a failing case can
 * be run again with the same scene.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CullingTests : RenderTestBase
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    // Crowded: dozens of renderers share each cell, so taking them out and placing them again moves others' places.
    [InlineData(5, true, 24f)]
    [InlineData(6, false, 24f)]
    public void CamerasDraw_ExactlyWhatABruteForceTestOfEveryRendererKeeps_AsThingsMoveAndChange(int seed, bool orthographic, float spread = 150f)
    {
        var random = new Random(seed);
        // Gives a value from -range up to, but not including, range. Its calls share one
        // generator, so adding or reordering calls changes the scene that a seed stands for.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        Mesh quad = Mesh.GetBuiltin("Quad")!;
        Mesh cube = Mesh.GetBuiltin("Cube")!;
        var dynamicMesh = new Mesh { Name = "dynamic", Vertices = [Vector3.Zero, Vector3.Right, Vector3.Up] };
        dynamicMesh.SetTriangles([0, 2, 1], 0);
        dynamicMesh.MarkDynamic();
        Mesh[] meshes = [quad, cube, dynamicMesh];
        var material = new Material(Shader.Find("Unlit/Color"));
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 600; i++)
        {
            MeshRenderer r = MakeRenderer("r" + i, new Vector3(R(spread), R(spread), R(spread)), material, meshes[random.Next(meshes.Length)], layer: random.Next(3));
            // Some small, some spanning many cells (those are tested on their own).
            r.Transform.LocalScale = Vector3.One * (random.Next(10) == 0 ? 90f : 1f + R(0.9f) * 4f);
            renderers.Add(r);
        }
        // The mask takes layers 0 and 1 while renderers are spread over 0 to 2, so layer filtering
        // is tested together with the frustum.
        Camera camera = MakeCamera("cam", new Vector3(R(40), R(40), R(40) - 60f), cullingMask: 0b011);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 30f;
        camera.FarClipPlane = 120f;
        camera.Transform.Rotation = Quaternion.Euler(R(30), R(30), R(30));

        for (int round = 0; round < 4; round++)
        {
            Host.RunFrame();

            // Taken after the frame, while the camera still stands where it rendered; the moves
            // below would make it a different view.
            var frustum = CameraFrustum.Of(camera);
            bool hasBox = frustum.TryGetBox(out Bounds box);
            // The expected names use the same DrawList.Visible check on every renderer, so a
            // mismatch points to the index missing or keeping something it should not. Both sides
            // are sorted because draw order is not the subject here.
            string[] expected = renderers
                .Where(r => r.IsVisibleToCameras && (camera.CullingMask & (1 << r.GameObject.Layer)) != 0
                    && DrawList.Visible(frustum, hasBox, box, r.Bounds))
                .Select(r => r.Name).Order().ToArray();
            // Without this, a view that happens to see nothing would pass by comparing two empty
            // lists.
            Assert.NotEmpty(expected);
            Assert.Equal(expected, DrawnNames(camera).Order().ToArray());

            // Between frames: moves, a parent's move, layer switches, mesh swaps, hidden ones, destroyed ones.
            for (int k = 0; k < 80; k++)
            {
                MeshRenderer r = renderers[random.Next(renderers.Count)];
                switch (random.Next(6))
                {
                    case 0: r.Transform.Position = new Vector3(R(spread), R(spread), R(spread)); break;
                    case 1: r.GameObject.Layer = random.Next(3); break;
                    case 2: r.GetComponent<MeshFilter>()!.SharedMesh = meshes[random.Next(meshes.Length)]; break;
                    case 3: r.Enabled = !r.Enabled; break;
                    case 4:
                        Transform parent = renderers[random.Next(renderers.Count)].Transform;
                        // Hanging r under one of its own descendants would close a loop in the
                        // hierarchy.
                        if (!parent.IsChildOf(r.Transform))
                        {
                            r.Transform.SetParent(parent, true);
                        }
                        break;
                    default:
                        // Only childless objects are destroyed: children would go with their
                        // parent but stay in the list, and later rounds would touch destroyed
                        // renderers.
                        if (r.Transform.ChildCount == 0)
                        {
                            EngineObject.DestroyImmediate(r.GameObject);
                            renderers.Remove(r);
                        }
                        break;
                }
            }
            foreach (MeshRenderer r in renderers.Where(r => r.Transform.Parent != null).Take(10).ToList())
            {
                // The child's world bounds change although nothing is written to the child itself,
                // so the index has to learn of it through the parent.
                r.Transform.Parent!.Position += new Vector3(R(20), R(20), R(20));
            }
            camera.Transform.Position += new Vector3(R(20), R(20), R(20));
        }
    }

    [Fact]
    public void FramesWithoutACamera_StillPlaceTheMarkedRenderers_AndLetGoOfDestroyedOnes()
    {
        var material = new Material(Shader.Find("Unlit/Color"));
        for (int frame = 0; frame < 5; frame++)
        {
            for (int i = 0; i < 100; i++)
            {
                MeshRenderer r = MakeRenderer("r" + i, new Vector3(i, 0f, 0f), material, Mesh.GetBuiltin("Quad"));
                if (i % 2 == 0)
                {
                    // Destroyed before any frame has placed it, so it is still waiting in the
                    // index at that moment.
                    EngineObject.DestroyImmediate(r.GameObject);
                }
            }
            Host.RunFrame();
            Assert.Equal(0, CullingIndex.PendingCount);
        }
        // The odd half of each 100 survives: 50 in each of 5 frames makes 250. The figure also
        // needs the index to hold nothing when the test starts.
        Assert.Equal(250, CullingIndex.GridCount);
    }
}
