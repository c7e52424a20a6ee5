/*
 * Exercises Mesh as plain data, without running a frame: triangle lists per submesh, refused
 * input, clearing, recalculated normals and bounds, the builtin shapes and instantiation. Apart
 * from the builtin shapes, each test builds its own mesh and sets vertices before triangles,
 * because indices are checked against the vertices present. Refused data leaves the old data in
 * place, whereas reading a submesh past the count throws.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshTests : RenderTestBase
{
    [Fact]
    public void Submeshes_KeepTheirOwnTriangles()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right, Vector3.One] };
        // Submesh 1 is left unset on purpose: it has to read as empty and add nothing to
        // Triangles, which joins the submeshes in index order.
        mesh.SubMeshCount = 3;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2], 2);

        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Empty(mesh.GetTriangles(1));
        Assert.Equal([1, 3, 2], mesh.GetTriangles(2));
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.Triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetTriangles(3));

        // Lowering the count drops the later submeshes with their triangles, so six indices become
        // three.
        mesh.SubMeshCount = 1;
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    /// <summary>
    /// The mesh has three vertices, so indices 0 to 2 are valid: 4 and -1 fall off either end, and
    /// two indices do not make a whole triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 }, "refers to vertex 4")]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, -1, 2 }, "refers to vertex -1")]
    public void BadTriangles_AreRefusedWithAnError_AndTheOldOnesStay(int[] triangles, string reason)
    {
        var mesh = new Mesh { Name = "m", Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        mesh.SetTriangles([0, 1, 2], 0);

        mesh.SetTriangles(triangles, 0);

        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains(reason) && l.Message.Contains("'m'"));
    }

    [Fact]
    public void ChannelOfWrongLength_IsRefused_AndClearEmptiesEverything()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        mesh.Colors = [Color.Red, Color.Green, Color.Blue];
        // One UV for three vertices is refused, so Uv stays empty while the matching colours are
        // kept.
        mesh.Uv = [Vector2.Zero];

        Assert.Empty(mesh.Uv);
        Assert.Equal(3, mesh.Colors.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors32[0]);

        mesh.SetTriangles([0, 1, 2], 0);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Colors);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void NormalsAndBounds_AreRecalculatedFromTheGeometry()
    {
        // Clockwise seen from -z (a camera looking along +z), so the face looks at that camera.
        var mesh = new Mesh { Vertices = [new Vector3(0, 0, 1), new Vector3(0, 2, 1), new Vector3(3, 0, 1)] };
        mesh.SetTriangles([0, 1, 2], 0);

        mesh.RecalculateNormals();

        // The edges (0, 2, 0) and (3, 0, 0) cross to (0, 0, -6), which normalizes to Back.
        Assert.All(mesh.Normals, n => Assert.True((n - Vector3.Back).Magnitude < 1e-5f, n.ToString()));
        Assert.Equal(new Vector3(0, 0, 1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 1), mesh.Bounds.Max);
    }

    [Fact]
    public void RecalculateNormals_BetweenShrinkingTheVerticesAndSettingNewTriangles_DoesNotThrow()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right, Vector3.One] };
        mesh.SetTriangles([0, 1, 2, 1, 3, 2], 0);

        // A rebuild in the order scripts often use: positions first, then normals, then triangles.
        mesh.Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right];
        // The triangles last set name vertex 3, which the new array of three lacks, so this call
        // must not index past its end.
        mesh.RecalculateNormals();
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();

        Assert.Equal(3, mesh.Normals.Length);
        Assert.All(mesh.Normals, n => Assert.True((n - Vector3.Back).Magnitude < 1e-5f, n.ToString()));
    }

    [Theory]
    [InlineData("Cube", 24)]
    [InlineData("Quad", 4)]
    [InlineData("Plane", 121)]
    [InlineData("Sphere", 425)]
    public void BuiltinMeshes_AreShared_AndEveryFaceWindsTowardsItsNormal(string name, int vertexCount)
    {
        Mesh mesh = Mesh.GetBuiltin(name)!;

        Assert.Same(mesh, Mesh.GetBuiltin(name.ToLowerInvariant()));
        Assert.Equal(vertexCount, mesh.VertexCount);
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        int[] t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the side the winding faces, so a
            // positive dot product with the summed corner normals means both agree. A triangle
            // without area gives 0 and fails too.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{name} triangle {i / 3} faces inwards");
        }
        Assert.Null(Mesh.GetBuiltin("Teapot"));
    }

    [Fact]
    public void Instantiate_CopiesTheMeshData()
    {
        var mesh = new Mesh { Name = "orig", Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right] };
        mesh.SetTriangles([0, 1, 2], 0);

        Mesh copy = EngineObject.Instantiate(mesh);
        copy.Vertices = [Vector3.One, Vector3.One, Vector3.One];

        // Overwriting the copy's vertices must not reach the source mesh.
        Assert.Equal(Vector3.Up, mesh.Vertices[1]);
        Assert.Equal([0, 1, 2], copy.GetTriangles(0));
    }
}
