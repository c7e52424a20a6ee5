using Engine;
using ZevavIdurezezo;

/// <summary>
/// One monster's walker: wraps its navigation agent (speeds, radius, priority, start and stop) and caches, on each
/// run of the battle hub's force list, its position, the distance walked and the path length still to go.
/// </summary>
[Engine.Lua.LuaExport]
public sealed class TDMonsterMoveAgent : Behaviour
{
    private static readonly List<Vector3> cornerScratch = new();

    /// <summary>The navigation agent on the same object.</summary>
    [Engine.Lua.LuaHide]
    public NavAgent? _agent;

    /// <summary>Walking state and speeds.</summary>
    [Engine.Lua.LuaHide]
    public bool _moving;

    /// <inheritdoc cref="_moving"/>
    [Engine.Lua.LuaHide]
    public float _moveSpeed, _rotateSpeed;

    /// <summary>Path length still to go.</summary>
    [Engine.Lua.LuaHide]
    public float _leftDistance = 1000f;

    /// <summary>Distance counted as walked.</summary>
    [Engine.Lua.LuaHide]
    public float _movedDistance;

    /// <summary>Where <see cref="StartMove"/> sends it.</summary>
    [Engine.Lua.LuaHide]
    public Vector3 _destination;

    /// <summary>Position at the last update.</summary>
    [Engine.Lua.LuaHide]
    public Vector3 _pos;

    private UpdateManager.UpdateDelegate? onUpdate;

    /// <summary>World position at the last update.</summary>
    public float X { get; private set; }

    /// <inheritdoc cref="X"/>
    public float Y { get; private set; }

    /// <inheritdoc cref="X"/>
    public float Z { get; private set; }

    /// <summary>Path length still to go.</summary>
    public float LeftDistance => _leftDistance;

    /// <summary>Distance counted as walked.</summary>
    public float MovedDistance => _movedDistance;

    /// <summary>The navigation agent, added when missing.</summary>
    [Engine.Lua.LuaHide]
    public NavAgent Agent => _agent != null && IsAlive(_agent) ? _agent : _agent = GetComponent<NavAgent>() ?? GameObject.AddComponent<NavAgent>();

    /// <summary>Walking on or off: the agent gets the speeds, or zero.</summary>
    public bool Moving
    {
        get => _moving;
        set
        {
            _moving = value;
            Agent.speed = value ? _moveSpeed : 0f;
            Agent.angularSpeed = value ? _rotateSpeed : 0f;
        }
    }

    /// <summary>Walking speed; a value about equal to the current one is ignored.</summary>
    public float MoveSpeed
    {
        get => _moveSpeed;
        set
        {
            if (Mathf.Approximately(value, _moveSpeed))
            {
                return;
            }
            _moveSpeed = value;
            if (_moving)
            {
                Agent.speed = value;
            }
        }
    }

    /// <summary>Turning speed, degrees per second; like <see cref="MoveSpeed"/>.</summary>
    public float RotateSpeed
    {
        get => _rotateSpeed;
        set
        {
            if (Mathf.Approximately(value, _rotateSpeed))
            {
                return;
            }
            _rotateSpeed = value;
            if (_moving)
            {
                Agent.angularSpeed = value;
            }
        }
    }

    /// <summary>The agent's radius.</summary>
    public float Radius
    {
        get => Agent.radius;
        set => Agent.radius = value;
    }

    /// <summary>The agent's avoidance priority.</summary>
    public int Priority
    {
        get => Agent.avoidancePriority;
        set => Agent.avoidancePriority = value;
    }

    /// <summary>Where <see cref="StartMove"/> sends it.</summary>
    [Engine.Lua.LuaHide]
    public Vector3 Destination
    {
        get => _destination;
        set => _destination = value;
    }

    /// <summary>Sends the agent to its destination and starts walking.</summary>
    public void StartMove()
    {
        Agent.SetDestination(_destination);
        Moving = true;
    }

    /// <summary>Whether <paramref name="target"/> is closer than <paramref name="range"/>.</summary>
    public bool IsInTransRange(Transform target, float range) => (target.Position - Transform.Position).SqrMagnitude < range * range;

    /// <summary>The force-update run: distance, position and distance left.</summary>
    [Engine.Lua.LuaHide]
    public void OnUpdate()
    {
        _movedDistance += _moveSpeed * Time.DeltaTime;
        _pos = Transform.Position;
        X = _pos.x;
        Y = _pos.y;
        Z = _pos.z;
        NavAgent a = Agent;
        if (!a.pathPending && a.pathStatus == NavPathStatus.PathComplete)
        {
            int n = a.GetCorners(cornerScratch);
            if (n < 2)
            {
                _leftDistance = a.remainingDistance;
            }
            else
            {
                float sum = 0f;
                for (int i = 1; i < n; i++)
                {
                    sum += (cornerScratch[i] - cornerScratch[i - 1]).Magnitude;
                }
                _leftDistance = sum;
            }
        }
        else
        {
            _leftDistance = 10000f;
        }
    }

    /// <summary>Stops: not moving, path dropped when on the mesh, speeds zero.</summary>
    [Engine.Lua.LuaHide]
    public void Clear()
    {
        Moving = false;
        if (Agent.isOnNavMesh)
        {
            Agent.ResetPath();
        }
        _moveSpeed = 0f;
        _rotateSpeed = 0f;
    }

    /// <summary>A spawn starts its count anew: a reused agent must not carry its last walk's distance.</summary>
    [Engine.Lua.LuaHide]
    public void ResetCounters()
    {
        _movedDistance = 0f;
        _leftDistance = 1000f;
    }

    /// <inheritdoc />
    protected override void OnEnable() => UpdateManager.Instance.RegistForceUpdate(onUpdate ??= OnUpdate);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (UpdateManager.HasInstance)
        {
            UpdateManager.Instance.UnRegistForceUpdate(onUpdate ??= OnUpdate);
        }
    }
}
