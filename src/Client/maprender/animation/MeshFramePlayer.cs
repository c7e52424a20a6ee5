using Engine;
using Engine.Lua;
using Engine.Rendering;
using MorvaneHot;

/// <summary>
/// Shows one frame mesh of a baked animation at a time on its mesh holder, stepped by the manager, looping or stopping
/// at the end, and runs script callbacks when given points of an animation are reached. Pooled objects are disabled
/// and enabled again, so disabling drops every callback. Main thread only.
/// </summary>
public sealed class MeshFramePlayer : Behaviour
{
    /// <summary>Receives the current frame's mesh; set on the object template.</summary>
    public MeshFilter? _meshFilter;

    /// <summary>The model to load; set on the object template.</summary>
    public string _modelName = string.Empty;

    private readonly Dictionary<uint, FrameCallbacks> dictCallback = [];
    private readonly Action<float> step;
    private float speed = 1f;
    private MeshAnimationFrameResource? modelData;
    private MeshAnimationFrames? currentFrameData;
    private int currentFrame = -1;
    private int nextFrame;
    private float duration, perFrameDuration;
    private float elapsedTime;
    private string? animName;
    private bool isLoop;
    private bool isStoped;
    private bool isPaused;
    private FrameCallbacks? curremtFrameCallbacks;
    private bool registered;

    /// <summary>Makes the player; its model comes when it wakes.</summary>
    public MeshFramePlayer() => step = Step;

    /// <summary>The frame shown.</summary>
    public int CurrentFrame => currentFrame;

    /// <summary>The frame number of the last step, not clamped.</summary>
    public int NextFrame => nextFrame;

    /// <summary>Seconds into the animation.</summary>
    public float ElapsedTime => elapsedTime;

    /// <summary>Stopped (by <see cref="Stop"/> or at the end without loop).</summary>
    public bool IsStoped => isStoped;

    /// <summary>The animation playing.</summary>
    public string? AnimationName => animName;

    /// <summary>The loaded model.</summary>
    public MeshAnimationFrameResource? Model => modelData;

    /// <summary>Loads the model through the manager; without one the player stays idle.</summary>
    protected override void Awake()
    {
        Logger.Log("MeshFramePlayer Model : " + _modelName);
        _meshFilter ??= GetComponent<MeshFilter>();
        modelData = MeshFramePlayerManager.Instance?.GetModelData(_modelName);
        if (modelData == null)
        {
            Logger.LogError("Can't Find Model : " + _modelName);
        }
    }

    /// <summary>Joins the manager's step.</summary>
    protected override void OnEnable()
    {
        if (modelData != null && !registered)
        {
            MeshFramePlayerManager.RegistUpdate(step);
            registered = true;
        }
    }

    /// <summary>Leaves the manager's step and drops every callback, the set of the animation playing too.</summary>
    protected override void OnDisable()
    {
        if (registered)
        {
            MeshFramePlayerManager.UnRegistUpdate(step);
            registered = false;
        }
        dictCallback.Clear();
        curremtFrameCallbacks = null;
    }

    /// <summary>Starts an animation from its start, or a random point of it; the speed goes back to 1.</summary>
    [LuaExport]
    public void Play(string animationName, bool? randomStart)
    {
        currentFrameData = modelData?[animationName];
        if (currentFrameData == null)
        {
            Logger.LogError("Can't Find FrameData : " + animationName);
            return;
        }
        animName = animationName;
        isStoped = false;
        isPaused = false;
        speed = 1f;
        currentFrame = -1;
        duration = currentFrameData.Duration;
        perFrameDuration = currentFrameData.PerFrameDuration;
        elapsedTime = randomStart == true ? MathUtils.Random(1f) * duration : 0f;
        curremtFrameCallbacks = dictCallback.TryGetValue(currentFrameData.AnimationID, out FrameCallbacks? set) ? set : null;
        curremtFrameCallbacks?.NewLoop();
    }

    /// <summary>Loop at the end.</summary>
    [LuaExport]
    public void SetLoop(bool isLoop) => this.isLoop = isLoop;

    /// <summary>Time multiplier.</summary>
    [LuaExport]
    public void SetSpeed(float speed) => this.speed = speed;

    /// <summary>Time multiplier.</summary>
    [LuaExport]
    public float GetSpeed() => speed;

    /// <summary>Stops; only a new <see cref="Play"/> starts it again.</summary>
    [LuaExport]
    public void Stop() => isStoped = true;

    /// <summary>Pauses.</summary>
    [LuaExport]
    public void Pause() => isPaused = true;

    /// <summary>Ends a pause (a stopped player stays stopped).</summary>
    [LuaExport]
    public void Resume() => isPaused = false;

    /// <summary>Runs <paramref name="callBack"/> once per pass from the frame at <paramref name="process"/> (0 to 1) of the animation on.</summary>
    [LuaExport]
    public void RegisterCallback(string animName, float process, FrameCallbacks.CallBack callBack)
    {
        MeshAnimationFrames? frames = modelData?[animName];
        if (frames == null || callBack == null)
        {
            return;
        }
        if (!dictCallback.TryGetValue(frames.AnimationID, out FrameCallbacks? set))
        {
            set = new FrameCallbacks();
            dictCallback[frames.AnimationID] = set;
        }
        set.AddCallback((int)MathF.Floor(frames.Length * process), callBack);
    }

    /// <summary>Removes <paramref name="callBack"/> from the animation's set.</summary>
    [LuaExport]
    public void UnRegisterCallback(string animName, FrameCallbacks.CallBack callBack)
    {
        MeshAnimationFrames? frames = modelData?[animName];
        if (frames != null && callBack != null && dictCallback.TryGetValue(frames.AnimationID, out FrameCallbacks? set))
        {
            set.RemoveCallback(callBack);
        }
    }

    /// <summary>One step of <paramref name="dt"/> seconds (from the manager).</summary>
    public void Step(float dt)
    {
        MeshAnimationFrames? data = currentFrameData;
        if (data == null || isStoped || isPaused)
        {
            return;
        }
        elapsedTime += speed * dt;
        int f = (int)(elapsedTime / perFrameDuration);
        nextFrame = f;
        if (f == currentFrame)
        {
            return;
        }
        currentFrame = f;
        if (f >= data.Length)
        {
            if (isLoop)
            {
                elapsedTime -= duration;
                currentFrame = 0;
                curremtFrameCallbacks?.NewLoop();
            }
            else
            {
                currentFrame = data.Length - 1;
                isStoped = true;
            }
        }
        if (_meshFilter != null && currentFrame >= 0)
        {
            _meshFilter.SharedMesh = data[currentFrame];
        }
        curremtFrameCallbacks?.TryCall(f);
    }
}
