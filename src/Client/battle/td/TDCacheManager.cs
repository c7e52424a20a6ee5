using Engine;
using Engine.Rendering;


/// <summary>
/// Pools of the battle's monsters so waves create and destroy nothing: move agents (first in, first out), animation
/// players and animated models by asset name. Everything made hangs under three docker objects at the scene root;
/// a map change destroys them with all they hold.
/// </summary>
[Engine.Lua.LuaExport]
public sealed class TDCacheManager : Behaviour
{
    /// <summary>The flash material every new animated model is drawn with.</summary>
    public Material? meshFlashMat;

    private readonly Queue<TDMonsterMoveAgent> moveAgents = new();
    private readonly Dictionary<string, Queue<MeshFramePlayer>> framePlayers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<GameObject>> animators = new(StringComparer.Ordinal);
    private Transform? moveAgentsDocker, framePlayersDocker, animatorsDocker;

    /// <summary>The singleton.</summary>
    public static TDCacheManager? Instance { get; private set; }

    /// <summary>Idle agents.</summary>
    [Engine.Lua.LuaHide]
    public int IdleAgents => moveAgents.Count;

    /// <inheritdoc />
    protected override void Awake() => Instance = this;

    /// <summary>Forgets the singleton (host resets).</summary>
    internal static void Drop() => Instance = null;

    /// <summary>The first idle agent, else a new one from the template.</summary>
    [Engine.Lua.LuaHide]
    public TDMonsterMoveAgent GetMoveAgent()
    {
        while (moveAgents.TryDequeue(out TDMonsterMoveAgent? idle))
        {
            if (IsAlive(idle))
            {
                return idle;
            }
        }
        TDMonsterMoveAgent template = TDResManager.Instance?.monterMoveAgentPrefab
            ?? throw new InvalidOperationException("The move-agent template \"TD_MoveAgent.prefab\" is not loaded.");
        TDMonsterMoveAgent agent = Instantiate(template, Docker(ref moveAgentsDocker, "TDMonstersMoveAgents"));
        return agent;
    }

    /// <summary>Stops the agent and puts it back at the end of the pool, inactive.</summary>
    [Engine.Lua.LuaHide]
    public void RecycleMoveAgent(TDMonsterMoveAgent agent)
    {
        agent.Clear();
        moveAgents.Enqueue(agent);
        agent.GameObject.SetActive(false);
    }

    /// <summary>An idle player of <paramref name="name"/>, else a new one from its template.</summary>
    [Engine.Lua.LuaHide]
    public MeshFramePlayer GetFramePlayer(string name)
    {
        Queue<MeshFramePlayer> pool = Pool(framePlayers, name);
        while (pool.TryDequeue(out MeshFramePlayer? idle))
        {
            if (IsAlive(idle))
            {
                return idle;
            }
        }
        GameObject made = Make(name);
        return made.GetComponent<MeshFramePlayer>() ?? throw new InvalidOperationException("\"" + name + "\" has no mesh-frame player.");
    }

    /// <summary>Back to its pool under the players' docker, inactive.</summary>
    [Engine.Lua.LuaHide]
    public void RecycleFramePlayer(MeshFramePlayer player)
    {
        if (!framePlayers.TryGetValue(player.GameObject.Name, out Queue<MeshFramePlayer>? pool))
        {
            throw new InvalidOperationException("No animation player named \"" + player.GameObject.Name + "\" was ever asked for.");
        }
        player.Transform.SetParent(Docker(ref framePlayersDocker, "TDMonstersFramePlayers"), false);
        pool.Enqueue(player);
        player.GameObject.SetActive(false);
    }

    /// <summary>An idle model of <paramref name="name"/>, else a new one drawn with a copy of the flash material.</summary>
    [Engine.Lua.LuaHide]
    public GameObject GetAnimator(string name)
    {
        Queue<GameObject> pool = Pool(animators, name);
        while (pool.TryDequeue(out GameObject? idle))
        {
            if (IsAlive(idle))
            {
                return idle;
            }
        }
        GameObject made = Make(name);
        Renderer? r = made.GetComponentInChildren<Renderer>();
        if (r != null && meshFlashMat != null)
        {
            Material? own = r.SharedMaterial;
            var flash = new Material(meshFlashMat);
            if (own != null && own.GetTexture("_MainTex") is Texture main)
            {
                flash.SetTexture("_MainTex", main);
            }
            r.SharedMaterial = flash;
        }
        return made;
    }

    /// <summary>Back to its pool under the models' docker, inactive.</summary>
    [Engine.Lua.LuaHide]
    public void RecycleAnimator(GameObject model)
    {
        if (!animators.TryGetValue(model.Name, out Queue<GameObject>? pool))
        {
            throw new InvalidOperationException("No animated model named \"" + model.Name + "\" was ever asked for.");
        }
        model.Transform.SetParent(Docker(ref animatorsDocker, "TDMonsterAnimators"), false);
        pool.Enqueue(model);
        model.SetActive(false);
    }

    /// <summary>The first active player and model under the agent go back to their pools.</summary>
    internal void RecycleCarried(TDMonsterMoveAgent agent)
    {
        for (int i = 0; i < agent.Transform.ChildCount; i++)
        {
            GameObject child = agent.Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (framePlayers.ContainsKey(child.Name) && child.GetComponent<MeshFramePlayer>() is { } player)
            {
                RecycleFramePlayer(player);
                return;
            }
            if (animators.ContainsKey(child.Name))
            {
                RecycleAnimator(child);
                return;
            }
        }
    }

    /// <summary>Destroys every pooled and live agent, player and model with their dockers.</summary>
    public static void MapChanged()
    {
        if (Instance is not { } c)
        {
            return;
        }
        c.moveAgents.Clear();
        DestroyDocker(ref c.moveAgentsDocker);
        c.framePlayers.Clear();
        DestroyDocker(ref c.framePlayersDocker);
        c.animators.Clear();
        DestroyDocker(ref c.animatorsDocker);
    }

    private GameObject Make(string name)
    {
        if (BundleManager.Instance.GetAsset(name, typeof(GameObject)) is not GameObject template)
        {
            throw new InvalidOperationException("\"" + name + "\" is not a loadable template.");
        }
        GameObject made = Instantiate(template);
        made.Name = name;
        return made;
    }

    private static Queue<T> Pool<T>(Dictionary<string, Queue<T>> pools, string name)
    {
        if (!pools.TryGetValue(name, out Queue<T>? pool))
        {
            pools[name] = pool = new Queue<T>();
        }
        return pool;
    }

    private static Transform Docker(ref Transform? docker, string name)
    {
        if (docker == null || !IsAlive(docker))
        {
            docker = new GameObject(name).Transform;
        }
        return docker;
    }

    private static void DestroyDocker(ref Transform? docker)
    {
        if (docker != null && IsAlive(docker))
        {
            Destroy(docker.GameObject);
        }
        docker = null;
    }
}
