using Engine;

/// <summary>
/// Places monsters for the scripts' waves: a move agent from the pool at a random point of a start area, snapped
/// onto the navigation of its type and sent toward the map's exit when the script starts it.
/// </summary>
[Engine.Lua.LuaExport]
public sealed class TDMonsterSpawner
{
    private static TDMonsterSpawner? instance;

    /// <summary>Start areas of the current map, in placing order.</summary>
    [Engine.Lua.LuaHide]
    public readonly List<TDMapArea?> starts = new();

    /// <summary>The common destination; absent when the map has no exit.</summary>
    [Engine.Lua.LuaHide]
    public Vector3? destination;

    /// <summary>Live agents.</summary>
    [Engine.Lua.LuaHide]
    public readonly List<TDMonsterMoveAgent> notCachedAgents = new();

    /// <summary>Agent type ids: normal, boss.</summary>
    [Engine.Lua.LuaHide]
    public readonly List<int> agentIDs = new();

    /// <summary>The one spawner.</summary>
    public static TDMonsterSpawner Instance => instance ??= new TDMonsterSpawner();

    /// <summary>Forgets the spawner (host resets).</summary>
    internal static void Drop() => instance = null;

    /// <summary>Replaces the map's start areas, destination and type ids.</summary>
    [Engine.Lua.LuaHide]
    public static void Init(TDMapArea?[] starts, Vector3? destination, int[] ids)
    {
        TDMonsterSpawner s = Instance;
        s.Clear();
        s.starts.AddRange(starts);
        s.destination = destination;
        s.agentIDs.AddRange(ids);
    }

    /// <summary>A monster's agent at a start area (1-based), not yet walking.</summary>
    public static TDMonsterMoveAgent Spawn(float moveSpeed, float rotateSpeed, float radius, int monsterType, int startIndex)
    {
        TDMonsterSpawner s = Instance;
        if (s.starts.Count == 0)
        {
            throw new InvalidOperationException("No start areas: the map is not loaded.");
        }
        if (startIndex < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(startIndex), "Start areas count from 1.");
        }
        if (monsterType < 1 || monsterType > s.agentIDs.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(monsterType), "A monster type is 1 (normal) or 2 (boss).");
        }
        TDMonsterMoveAgent agent = TDCacheManager.Instance!.GetMoveAgent();
        int type = s.agentIDs[monsterType - 1];
        int i = startIndex - 1;
        if (i >= s.starts.Count)
        {
            Logger.LogFormat("{0} born place not exist, change it to {1}.", startIndex, 0);
            i = 0;
        }
        TDMapArea area = s.starts[i] ?? throw new InvalidOperationException("Start area " + (i + 1) + " has no area.");
        Vector3 p = area.RandomPos;
        // The mask filters by area bits; the type id picks the mesh, it is no mask.
        if (Navigation.Current.SamplePosition(p, out Vector3 hit, 20f, NavAreas.AllAreas, type))
        {
            p = hit;
        }
        agent.Transform.Position = p;
        NavAgent nav = agent.Agent;
        nav.agentTypeID = type;
        agent.MoveSpeed = moveSpeed;
        agent.RotateSpeed = rotateSpeed;
        agent.Radius = radius;
        agent.Priority = 99 - monsterType;
        agent.ResetCounters();
        agent.GameObject.SetActive(true);
        agent.Destination = s.destination ?? p;
        s.notCachedAgents.Add(agent);
        return agent;
    }

    /// <summary>An animation player for <paramref name="name"/> from the pool, under the agent.</summary>
    public static MeshFramePlayer AddPlayer(GameObject agentObject, string name, float scale)
    {
        MeshFramePlayer player = TDCacheManager.Instance!.GetFramePlayer(name);
        AddToParent(agentObject.Transform, player.Transform, scale);
        return player;
    }

    /// <summary>An animated model for <paramref name="name"/> from the pool, under the agent.</summary>
    public static GameObject AddAnimator(GameObject agentObject, string name, float scale)
    {
        GameObject model = TDCacheManager.Instance!.GetAnimator(name);
        AddToParent(agentObject.Transform, model.Transform, scale);
        return model;
    }

    /// <summary>Sends the agent and what it carries back to their pools.</summary>
    public static void RecycleAgent(TDMonsterMoveAgent agent)
    {
        TDCacheManager cache = TDCacheManager.Instance!;
        cache.RecycleCarried(agent);
        cache.RecycleMoveAgent(agent);
        Instance.notCachedAgents.Remove(agent);
    }

    /// <summary>Recycles every live agent and empties the map's data.</summary>
    public static void ClearData() => Instance.Clear();

    /// <summary>1-based index, world x and world z of each start area.</summary>
    public static float[] StartPosesForLua()
    {
        TDMonsterSpawner s = Instance;
        var list = new float[s.starts.Count * 3];
        for (int i = 0; i < s.starts.Count; i++)
        {
            Vector3 p = s.starts[i] is { } a && EngineObject.IsAlive(a) ? a.Transform.Position : Vector3.Zero;
            list[3 * i] = i + 1;
            list[3 * i + 1] = p.x;
            list[3 * i + 2] = p.z;
        }
        return list;
    }

    private void Clear()
    {
        foreach (TDMonsterMoveAgent agent in notCachedAgents.ToArray())
        {
            if (EngineObject.IsAlive(agent) && TDCacheManager.Instance is { } cache)
            {
                cache.RecycleCarried(agent);
                cache.RecycleMoveAgent(agent);
            }
        }
        notCachedAgents.Clear();
        starts.Clear();
        agentIDs.Clear();
        destination = null;
    }

    private static void AddToParent(Transform parent, Transform target, float scale)
    {
        target.GameObject.SetActive(true);
        target.SetParent(parent, false);
        target.LocalRotation = Quaternion.Identity;
        target.LocalPosition = Vector3.Zero;
        target.LocalScale = new Vector3(scale, scale, scale);
    }
}
