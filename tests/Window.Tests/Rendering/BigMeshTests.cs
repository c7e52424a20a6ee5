using Engine;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>Real window, real GL: meshes past what 16-bit indexes reach draw every triangle and refill in place.</summary>
public sealed class BigMeshTests : WindowTestBase
{
    private const int Size = 192;

    public BigMeshTests()
        : base("render-big-")
    {
    }

    [Fact]
    public void MeshPast65536Vertices_DrawsEveryTriangle_AndRefillsItsRangesInPlace()
    {
        using WindowHost host = Open();
        // One triangle over each pixel's centre: 36,864 triangles, 110,592 vertices and as many indexes.
        // A wrapped index would pull a vertex from the far start of the mesh and leave its pixel uncovered.
        int count = Size * Size;
        var vertices = new Vector3[count * 3];
        var colors = new Color[count * 3];
        var triangles = new int[count * 3];
        for (int i = 0; i < count; i++)
        {
            float x = i % Size, y = i / Size;
            vertices[i * 3] = new Vector3(x, y, 0);
            vertices[i * 3 + 1] = new Vector3(x + 0.5f, y + 1f, 0);
            vertices[i * 3 + 2] = new Vector3(x + 1f, y, 0);
            for (int k = 0; k < 3; k++)
            {
                colors[i * 3 + k] = Color.Red;
                triangles[i * 3 + k] = i * 3 + k;
            }
        }
        var mesh = new Mesh { Name = "big" };
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles, 0);
        var go = new GameObject("big");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default"));
        Texture2D whole = Screenshot(host, warmFrames: 1);
        object? buffers = mesh.GpuHandle;

        // Two ranges far apart, both past 65,536: row 130 turns green, row 150 moves out of sight,
        // and in row 170 one triangle's indexes are rewritten into a sliver that covers no pixel centre.
        int green = 130 * Size, moved = 150 * Size, sliver = 170 * Size + 7;
        mesh.SetColors(green * 3, Enumerable.Repeat(Color.Green, Size * 3).ToArray());
        mesh.SetVertices(moved * 3, vertices.AsSpan(moved * 3, Size * 3).ToArray().Select(v => v + new Vector3(0, 1000, 0)).ToArray());
        mesh.WriteTriangles(0, sliver * 3, [sliver * 3, sliver * 3, sliver * 3 + 2]);
        Texture2D refilled = Screenshot(host, warmFrames: 1);

        Assert.Same(buffers, mesh.GpuHandle);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                AssertNear(Color.Red, whole.GetPixel(x, y));
                Color expected = y == 130 ? Color.Green : y == 150 || (y == 170 && x == 7) ? clearColor : Color.Red;
                AssertNear(expected, refilled.GetPixel(x, y));
            }
        }
        Assert.Empty(Problems);
    }

    private static WindowHost Open()
    {
        var host = new WindowHost(new WindowOptions { Title = "big mesh", Width = Size, Height = Size, TargetFrameRate = 0 });
        Assert.True(host.Open());
        PixelCamera("Main Camera", Size, 5f).GameObject.Tag = Camera.MainCameraTag;
        return host;
    }
}
