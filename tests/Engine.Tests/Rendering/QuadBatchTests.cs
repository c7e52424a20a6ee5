/*
 * Checks that QuadBatch merges many quads, strips and grids into one mesh with one draw per
 * material, and that it recycles the room of removed slots. Adding returns a slot, which is the
 * handle for placing, hiding, removing and finding the first vertex of a shape. The expected index
 * lists follow from shapes taking their vertices one after another in the order they were added.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class QuadBatchTests : RenderTestBase
{
    private static QuadBatch MakeBatch() => new GameObject("batch").AddComponent<QuadBatch>();

    [Fact]
    public void OneDrawPerMaterial_HoweverManySlots()
    {
        Camera camera = MakeCamera("cam", new Vector3(0, 0, -10));
        QuadBatch batch = MakeBatch();
        var a = new Material(Shader.Find("Sprites/Default")) { Name = "a" };
        var b = new Material(Shader.Find("Sprites/Default")) { Name = "b" };
        for (int i = 0; i < 300; i++)
        {
            // The materials alternate, 100 quads with b and 200 with a, so two draws can only come
            // from grouping by material.
            int slot = batch.AddQuad(i % 3 == 0 ? b : a);
            batch.SetQuad(slot, new Rect(i * 0.01f, 0, 0.01f, 0.01f));
        }

        Host.RunFrame();

        Assert.Equal(2, batch.GroupCount);
        Assert.Equal(["a", "b"], Recorder.DrawsOf(camera).Select(d => d.Material!.Name).Order().ToArray());
    }

    [Fact]
    public void RemovedSlots_AreReusedBySlotsOfTheirSize_SoChurnDoesNotGrowTheBatch()
    {
        QuadBatch batch = MakeBatch();
        var material = new Material(Shader.Find("Sprites/Default"));
        var slots = Enumerable.Range(0, 100).Select(_ => batch.AddQuad(material)).ToList();
        int capacity = batch.VertexCapacity;
        int triangles = batch.Mesh.GetTriangleSpan(0).Length;
        var random = new Random(5);

        for (int round = 0; round < 1000; round++)
        {
            int k = random.Next(slots.Count);
            int start = batch.VertexStart(slots[k]);
            batch.Remove(slots[k]);
            slots[k] = batch.AddQuad(material);
            // Only the run just freed is available, so the next quad has to land on it. The slot
            // number may differ, which is why it is stored again.
            Assert.Equal(start, batch.VertexStart(slots[k]));
        }

        Assert.Equal(100, batch.Count);
        Assert.Equal(capacity, batch.VertexCapacity);
        Assert.Equal(triangles, batch.Mesh.GetTriangleSpan(0).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => batch.Remove(12345));
    }

    [Fact]
    public void StripsAndGrids_GetTheirQuadTriangles_AtTheirVertexRun()
    {
        QuadBatch batch = MakeBatch();
        var material = new Material(Shader.Find("Sprites/Default"));
        int strip = batch.AddStrip(material, 2);
        batch.AddQuad(material);
        int grid = batch.AddGrid(material, 2, 1);

        int[] t = batch.Mesh.GetTriangles(0);
        Assert.Equal(0, batch.VertexStart(strip));
        // A strip of two quads uses vertices 0 to 5 and 12 indices. The quad after it takes
        // vertices 6 to 9 and indices 12 to 17, so the grid begins at vertex 10 and index 18.
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5], t[..12]);
        Assert.Equal(10, batch.VertexStart(grid));
        // The 2 by 1 grid has rows 10 to 12 and 13 to 15, and each of its two cells adds six
        // indices.
        Assert.Equal([10, 13, 11, 11, 13, 14, 11, 14, 12, 12, 14, 15], t[18..30]);

        // Hidden, a slot's triangles collapse; shown again, they come back.
        batch.SetVisible(grid, false);
        // Pointing a hidden slot's indices at one vertex gives triangles without area and keeps
        // the index count, so the other slots stay where they are.
        Assert.All(batch.Mesh.GetTriangles(0)[18..30], i => Assert.Equal(0, i));
        batch.SetVisible(grid, true);
        Assert.Equal(t, batch.Mesh.GetTriangles(0));
    }
}
