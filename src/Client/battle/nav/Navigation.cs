using Engine;

/// <summary>Outcome of a path query.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination cannot be reached; the path ends as near to it as the mesh allows.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is not on the mesh of the agent's type.</summary>
    PathInvalid = 2,
}

/// <summary>What the battle maps ask of navigation; the client's is <see cref="NavWorld"/>, tests may put a fake in <see cref="Navigation.Current"/>.</summary>
public interface INavigation
{
    /// <summary>Adds walkable data for agents of <paramref name="agentTypeId"/> at a pose; returns a handle for <see cref="Remove"/>.</summary>
    int Add(NavData data, int agentTypeId, Vector3 position, Quaternion rotation);

    /// <summary>Removes data added before; an unknown handle does nothing.</summary>
    void Remove(int handle);

    /// <summary>
    /// The nearest point within <paramref name="maxDistance"/> of <paramref name="position"/> on walkable data whose area
    /// bit is set in <paramref name="areaMask"/> (bit i stands for area i; −1 takes every area).
    /// </summary>
    /// <remarks>With <paramref name="agentTypeId"/> only that type's mesh is searched, else every mesh.</remarks>
    bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance, int areaMask, int? agentTypeId = null);

    /// <summary>
    /// The corners of the shortest corridor from <paramref name="from"/> to <paramref name="to"/> on the mesh of
    /// <paramref name="agentTypeId"/>, starting with the start point, written into <paramref name="corners"/>.
    /// </summary>
    NavPathStatus FindPath(int agentTypeId, Vector3 from, Vector3 to, List<Vector3> corners);

    /// <summary>Whether the point stands on the mesh of <paramref name="agentTypeId"/> (within a small height tolerance).</summary>
    bool IsOnMesh(int agentTypeId, Vector3 position);
}

/// <summary>Area masks of the sample queries: bit i stands for area i.</summary>
public static class NavAreas
{
    /// <summary>The area roads are walked on.</summary>
    public const int Walkable = 0;

    /// <summary>A mask of every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The mask of one area.</summary>
    public static int Mask(int area) => 1 << area;
}

/// <summary>The navigation the battle maps use.</summary>
public static class Navigation
{
    /// <summary>The navigation in use; tests may replace it.</summary>
    public static INavigation Current { get; set; } = new NavWorld();

    /// <summary>Back to an empty world of our own (host resets, restarts).</summary>
    internal static void Reset() => Current = new NavWorld();
}
