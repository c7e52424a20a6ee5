using Engine.Pathing;

namespace Engine.Tests.Pathing;

/// <summary>The path search on small fixture grids: '#' blocked, 'S' start, 'G' goal.</summary>
public sealed class AStarTests
{
    private static (GridGraph Grid, int Start, int Goal) Parse(params string[] rows)
    {
        int s = -1, g = -1;
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (rows[y][x] == 'S') s = x + y * rows[0].Length;
                if (rows[y][x] == 'G') g = x + y * rows[0].Length;
            }
        }
        return (new GridGraph(rows[0].Length, rows.Length, (x, y) => rows[y][x] != '#'), s, g);
    }

    private static float Cost(GridGraph grid, List<int> path)
    {
        float c = 0;
        for (int i = 1; i < path.Count; i++)
        {
            int dx = Math.Abs(path[i] % grid.Width - path[i - 1] % grid.Width), dy = Math.Abs(path[i] / grid.Width - path[i - 1] / grid.Width);
            Assert.True(dx <= 1 && dy <= 1 && dx + dy > 0, "steps are to a neighbour");
            Assert.True(grid.IsWalkable(path[i] % grid.Width, path[i] / grid.Width));
            c += dx + dy == 2 ? MathF.Sqrt(2) : 1;
        }
        return c;
    }

    public static TheoryData<string[], float> Grids => new()
    {
        // open diagonal
        { new[] { "S...", "....", "....", "...G" }, 3 * MathF.Sqrt(2) },
        // a wall with one gap at the bottom; no cutting the wall's corner
        { new[] { "S.#..", "..#..", "..#..", ".....", "....G" }, 4 + 2 * MathF.Sqrt(2) },
        // two blocked cells meeting at a corner cannot be squeezed through diagonally
        { new[] { "S#.", "#..", "..G" }, -1 },
        // a closed room
        { new[] { "S..#.", "...#.", "####.", "....G" }, -1 },
        // start is the goal
        { new[] { "..", ".S" }, 0 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Search_FindsTheCheapestRoute_OrReportsItUnreachable(string[] rows, float expected)
    {
        var (grid, s, g) = Parse(rows);
        if (g < 0) g = s;
        var path = new List<int>();
        var search = new AStar();
        bool found = search.Search(grid, s, g, path);
        if (expected < 0)
        {
            Assert.False(found);
            Assert.Empty(path);
            return;
        }
        Assert.True(found);
        Assert.Equal(s, path[0]);
        Assert.Equal(g, path[^1]);
        Assert.Equal(expected, Cost(grid, path), 3);
        // The same instance, reused without clearing, as a plain Dijkstra: same cost, at least as many nodes.
        int aStarExpanded = search.Expanded;
        search.UseHeuristic = false;
        Assert.True(search.Search(grid, s, g, path));
        Assert.Equal(expected, Cost(grid, path), 3);
        Assert.True(search.Expanded >= aStarExpanded);
    }

    [Fact]
    public void Search_RefusesNodesOutOfRange_AndStopsAtTheExpansionLimit()
    {
        var (grid, s, g) = Parse("S.........", "..........", ".........G");
        var path = new List<int>();
        var search = new AStar();
        Assert.False(search.Search(grid, -1, g, path));
        Assert.False(search.Search(grid, s, grid.NodeCount, path));
        Assert.False(search.Search(grid, s, g, path, maxExpanded: 3));
        Assert.Empty(path);
        Assert.True(search.Search(grid, s, g, path));
    }
}
