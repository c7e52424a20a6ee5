using Engine;
using Engine.Lua;

/// <summary>
/// Loads the baked models by name and keeps them, and drives every enabled player from one per-frame action,
/// optionally at a reduced shared frame rate. Kept across scene loads. Main thread only.
/// </summary>
public sealed class MeshFramePlayerManager : Behaviour
{
    private static bool limitFrameRate;
    private static int frameRate = 20;
    private static float minDelta = 0.05f;

    private readonly Dictionary<string, MeshAnimationFrameResource> dictAnimFrame = new(StringComparer.Ordinal);
    private float timePassed;

    static MeshFramePlayerManager() => ResetRegistry.Register("MeshFramePlayerManager", () =>
    {
        Instance = null;
        limitFrameRate = false;
        frameRate = 20;
        minDelta = 0.05f;
    });

    /// <summary>The manager last created.</summary>
    public static MeshFramePlayerManager? Instance { get; private set; }

    /// <summary>Every enabled player's step, run with the elapsed seconds.</summary>
    public event Action<float>? OnPlayerUpdate;

    /// <summary>Run the players at <see cref="FrameRate"/> instead of every frame.</summary>
    [LuaExport]
    public static bool LimitFrameRate
    {
        get => limitFrameRate;
        set => limitFrameRate = value;
    }

    /// <summary>The shared frame rate of the limit: 1 to 59; other values are refused with a log.</summary>
    [LuaExport]
    public static int FrameRate
    {
        get => frameRate;
        set
        {
            if (value <= 0 || value >= 60)
            {
                Logger.LogError(string.Format("[MeshFramePlayerManager]Trying to set invalid frame rate : {0}, skipped.", value));
                return;
            }
            if (value == frameRate)
            {
                Logger.LogWarning("[MeshFramePlayerManager]No need to update frame rate.");
                return;
            }
            frameRate = value;
            minDelta = 1f / value;
        }
    }

    /// <summary>Adds a per-frame action on <see cref="Instance"/>.</summary>
    public static void RegistUpdate(Action<float> action)
    {
        if (Instance != null)
        {
            Instance.OnPlayerUpdate += action;
        }
    }

    /// <summary>Removes a per-frame action from <see cref="Instance"/>.</summary>
    public static void UnRegistUpdate(Action<float> action)
    {
        if (Instance != null)
        {
            Instance.OnPlayerUpdate -= action;
        }
    }

    /// <summary>The model of that name, loaded and kept on first use; none (not kept, so a later call tries again) when it is not a baked model.</summary>
    public MeshAnimationFrameResource? GetModelData(string modelName)
    {
        if (string.IsNullOrEmpty(modelName))
        {
            return null;
        }
        if (dictAnimFrame.TryGetValue(modelName, out MeshAnimationFrameResource? known) && known)
        {
            return known;
        }
        if (ResManager.Instance?.GetAsset(modelName + ".asset", typeof(MeshAnimationFrameResource)) is MeshAnimationFrameResource loaded)
        {
            dictAnimFrame[modelName] = loaded;
            return loaded;
        }
        return null;
    }

    /// <summary>The same as <see cref="GetModelData"/>.</summary>
    public MeshAnimationFrameResource? CheckModelData(string modelName) => GetModelData(modelName);

    /// <summary>Keeps a model made in code under its name (tests, tools).</summary>
    public void AddModelData(MeshAnimationFrameResource model)
    {
        ArgumentNullException.ThrowIfNull(model);
        dictAnimFrame[model._modelName] = model;
    }

    /// <summary>Becomes the manager.</summary>
    protected override void Awake() => Instance = this;

    /// <summary>Survives scene loads.</summary>
    protected override void Start()
    {
        if (Transform.Parent == null)
        {
            DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>Steps the players.</summary>
    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: every action at once, or with the limit on, the gathered time once it reaches a frame of the shared rate.</summary>
    public void Tick(float deltaTime)
    {
        Action<float>? actions = OnPlayerUpdate;
        if (actions == null)
        {
            return;
        }
        if (!limitFrameRate)
        {
            actions(deltaTime);
            return;
        }
        timePassed += deltaTime;
        if (timePassed >= minDelta)
        {
            float passed = timePassed;
            timePassed = 0f;
            actions(passed);
        }
    }

    /// <summary>Forgets being the manager.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
