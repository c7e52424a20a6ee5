using Engine;
using Engine.Pathing;

namespace MorvaneHot;

/// <summary>
/// One searched route: the points asked for, the waypoints in world space, and whether the search failed. Owners
/// claim it while they follow it and release it when done; a released result nobody holds may be dropped.
/// </summary>
public sealed class SearchedPath
{
    private readonly List<object> claims = new();

    /// <summary>A search from startPoint to endPoint, not yet run.</summary>
    public SearchedPath(Vector3 startPoint, Vector3 endPoint)
    {
        this.startPoint = startPoint;
        this.endPoint = endPoint;
    }

    /// <summary>Where the search was asked to start.</summary>
    public readonly Vector3 startPoint;
    /// <summary>Where the search was asked to go.</summary>
    public readonly Vector3 endPoint;

    /// <summary>The route, start to end; empty until the search completes.</summary>
    public readonly List<Vector3> vectorPath = new();

    /// <summary>The search failed, found nothing, or was cancelled.</summary>
    public bool error;

    /// <summary>The search has delivered (or was cancelled).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Marks owner as holding the result (once per owner).</summary>
    public void Claim(object owner)
    {
        if (!claims.Contains(owner))
        {
            claims.Add(owner);
        }
    }

    /// <summary>Owner no longer holds the result.</summary>
    public void Release(object owner) => claims.Remove(owner);

    /// <summary>Does owner hold the result?</summary>
    public bool IsClaimedBy(object owner) => claims.Contains(owner);

    /// <summary>Marks a pending search as failed; its result, when it comes, is dropped.</summary>
    public void Cancel()
    {
        error = true;
        IsDone = true;
    }
}

/// <summary>
/// The world-map's walkable cells as a graph: a grid of cells <see cref="cellSize"/> wide whose corner sits at
/// <see cref="origin"/> (x and z). Immutable once made, so searches may read it from worker threads.
/// </summary>
public sealed class WalkableGrid
{
    /// <summary>A grid over graph, its corner at origin, cells cellSize wide (above 0).</summary>
    public WalkableGrid(GridGraph graph, Vector3 origin, float cellSize, Func<float, float, float>? heightAt = null)
    {
        if (!(cellSize > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A cell must be wider than 0.");
        }
        Graph = graph;
        this.origin = origin;
        this.cellSize = cellSize;
        this.heightAt = heightAt;
    }

    private readonly Func<float, float, float>? heightAt;

    /// <summary>
    /// The world terrain's valid cells from (<paramref name="leftGrid"/>, <paramref name="topGrid"/>), <paramref name="width"/>
    /// × <paramref name="height"/> of them (at most 512 a side), with routes on the ground. The terrain's heights are
    /// pure functions of its noise, so workers may read them.
    /// </summary>
    [Engine.Lua.LuaExport]
    public static WalkableGrid OfTerrian(Terrian terrian, int leftGrid, int topGrid, int width, int height)
    {
        if (width is < 1 or > 512 || height is < 1 or > 512)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + " x " + height + " cells: each side must be 1 to 512.");
        }
        float u = terrian.unitSize;
        var graph = new GridGraph(width, height, (x, z) => terrian.IsGridValid(leftGrid + x, topGrid + z));
        return new WalkableGrid(graph, new Vector3(leftGrid * u, 0f, topGrid * u), u, terrian.CalY);
    }

    /// <summary>The cells and their steps.</summary>
    public GridGraph Graph { get; }

    /// <summary>The world point of the grid's corner (cell 0, 0); its y is the route's height.</summary>
    public readonly Vector3 origin;

    /// <summary>Width of one cell in world units.</summary>
    public readonly float cellSize;

    /// <summary>The cell under a world point, clamped into the grid.</summary>
    public int NodeAt(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.x - origin.x) / cellSize), 0, Graph.Width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.z - origin.z) / cellSize), 0, Graph.Height - 1);
        return x + z * Graph.Width;
    }

    /// <summary>A cell's centre in world space, on the ground when the grid knows its heights, else at the grid's height.</summary>
    public Vector3 PointOf(int node)
    {
        float x = origin.x + (node % Graph.Width + 0.5f) * cellSize, z = origin.z + (node / Graph.Width + 0.5f) * cellSize;
        return new Vector3(x, heightAt?.Invoke(x, z) ?? origin.y, z);
    }

    /// <summary>
    /// Searches from the cell of the result's start point to the cell of its end point and fills the route:
    /// the start point, the centres of the cells between, the end point. Fails when either end is blocked or the
    /// goal is unreachable.
    /// </summary>
    public void Fill(AStar search, SearchedPath result)
    {
        int a = NodeAt(result.startPoint), b = NodeAt(result.endPoint);
        var nodes = new List<int>();
        if (!Graph.IsWalkable(a % Graph.Width, a / Graph.Width) || !Graph.IsWalkable(b % Graph.Width, b / Graph.Width)
            || !search.Search(Graph, a, b, nodes))
        {
            result.error = true;
            return;
        }
        result.vectorPath.Add(result.startPoint);
        for (int i = 1; i < nodes.Count - 1; i++)
        {
            result.vectorPath.Add(PointOf(nodes[i]));
        }
        result.vectorPath.Add(result.endPoint);
    }
}

/// <summary>
/// The path search of a unit: starts a search on a worker and calls every completion handler with the result on
/// the main thread at the start of a later frame. One search at a time; a new one replaces (cancels) the pending one.
/// </summary>
public class PathSearch : Behaviour
{
    [ThreadStatic]
    private static AStar? workerSearch;

    /// <summary>What this unit searches; scripts and scenes set it (the world map shares one grid among its units).</summary>
    [Engine.Lua.LuaExport]
    public WalkableGrid? grid;

    /// <summary>Handlers called with every completed search.</summary>
    public readonly List<Action<SearchedPath>> pathCallback = new();

    /// <summary>The search not yet delivered, or null.</summary>
    public SearchedPath? CurrentPath { get; private set; }

    /// <summary>True when no search is pending.</summary>
    public bool IsDone() => CurrentPath == null || CurrentPath.IsDone;

    /// <summary>Starts a search from <paramref name="start"/> to <paramref name="end"/>; the result comes through <see cref="pathCallback"/>.</summary>
    public virtual SearchedPath StartPath(Vector3 start, Vector3 end)
    {
        CurrentPath?.Cancel();
        var result = new SearchedPath(start, end);
        CurrentPath = result;
        WalkableGrid? g = grid;
        if (g == null)
        {
            result.error = true;
            MainThread.Post(() => Deliver(result));
            return result;
        }
        Task.Run(() =>
        {
            try
            {
                g.Fill(workerSearch ??= new AStar(), result);
            }
            catch (Exception ex)
            {
                result.error = true;
                Logger.LogError("[maprender] A path search failed: " + ex.Message);
            }
            MainThread.Post(() => Deliver(result));
        });
        return result;
    }

    /// <summary>Hands a finished search to the handlers on the main thread, unless it was cancelled meanwhile.</summary>
    protected void Deliver(SearchedPath result)
    {
        if (result.IsDone || IsDestroyed)
        {
            return;
        }
        result.IsDone = true;
        if (CurrentPath == result)
        {
            CurrentPath = null;
        }
        foreach (var handler in pathCallback.ToArray())
        {
            handler(result);
        }
    }
}
