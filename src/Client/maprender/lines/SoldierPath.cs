using Engine;
using Engine.Lua;

namespace MorvaneHot;

/// <summary>
/// A soldier walking a searched route: asks its object's <see cref="PathSearch"/> for a route to <see cref="target"/>,
/// follows the waypoints with look-ahead steering, slows down near the end, calls the script's "OnTargetReached"
/// there, and hands the script's "Update" the unit's position about twenty times a second instead of every frame.
/// </summary>
public sealed class SoldierPath : LuaBehaviour
{
    private const float Never = -9999f;

    /// <summary>Move along the route.</summary>
    [LuaExport] public bool canMove = true;
    /// <summary>Kept for scripts; no rule of the agent reads it.</summary>
    [LuaExport] public bool canSearch = true;
    /// <summary>No search is pending; a new one may start.</summary>
    public bool canSearchAgain = true;
    /// <summary>After a new route arrives, skip the waypoints passed while the search ran.</summary>
    [LuaExport] public bool closestOnPathCheck = true;
    /// <summary>Index of the waypoint being approached.</summary>
    public int currentWaypointIndex;
    /// <summary>Distance to the final point at which the target counts as reached.</summary>
    [LuaExport] public float endReachedDistance = 0.2f;
    /// <summary>Look-ahead distance along the current segment.</summary>
    [LuaExport] public float forwardLook = 1f;
    /// <summary>The position when a waypoint was last passed.</summary>
    public Vector3 lastFoundWaypointPosition;
    /// <summary>When a waypoint was last passed.</summary>
    public float lastFoundWaypointTime = Never;
    /// <summary>When the last search started.</summary>
    public float lastRepath = Never;
    /// <summary>Lowest speed factor when moving away from the facing direction.</summary>
    public float minMoveScale = 0.7f;
    private float pickDistance = 2f;
    /// <summary>Distance to the steering point below which the unit slows down.</summary>
    [LuaExport] public float slowdownDistance = 0.6f;
    /// <summary>Top speed in world units per second.</summary>
    [LuaExport] public float speed = 3f;
    /// <summary>Where the next search goes.</summary>
    [LuaExport] public Vector3 target;
    /// <summary>The last steering vector.</summary>
    public Vector3 targetDirection;
    /// <summary>The last steering point.</summary>
    public Vector3 targetPoint;
    /// <summary>Kept for scripts; the agent never turns its object.</summary>
    [LuaExport] public float turningSpeed = 5f;
    /// <summary>A search was asked for while disabled.</summary>
    public bool searchOnEnabled;
    /// <summary>Time since the script last got its position.</summary>
    public float accumulatedTime;

    private SearchedPath? held;
    // The agent's own copy of the route: it inserts its position into a one-point route, so a result handed to
    // several agents must never be changed in place.
    private readonly List<Vector3> waypoints = new();
    private PathSearch? seeker;
    private Action<SearchedPath>? onComplete;

    /// <summary>The route being followed (claimed by this agent), or null.</summary>
    public SearchedPath? path => held;

    /// <summary>The waypoints the agent follows (its own copy of the held route).</summary>
    public IReadOnlyList<Vector3> Waypoints => waypoints;

    /// <summary>The object's transform.</summary>
    public Transform tr => Transform;

    /// <summary>
    /// Horizontal distance at which a waypoint counts as passed. Refused unless above 0: the catch-up after a search
    /// walks the distance in steps of this size, and a zero would loop about 2^31 times on the main thread.
    /// </summary>
    [LuaExport]
    public float pickNextWaypointDist
    {
        get => pickDistance;
        set => pickDistance = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(pickNextWaypointDist), value, "The pick distance must be a finite number above 0.");
    }

    /// <summary>Always on the per-frame hub: movement is native and per frame.</summary>
    public override bool ForceUpdate => true;

    /// <summary>Finds the path search on the object, then the usual creation.</summary>
    protected override void Awake()
    {
        seeker = GetComponent<PathSearch>();
        base.Awake();
    }

    /// <summary>The object's position.</summary>
    [LuaExport]
    public Vector3 GetFeetPosition() => Transform.Position;

    /// <summary>Starts a search to <see cref="target"/> unless one is pending; on a disabled component, remembers to search when enabled.</summary>
    [LuaExport]
    public void SearchPath()
    {
        if (IsActiveAndEnabled && canSearchAgain && seeker != null)
        {
            lastRepath = Time.ScaledTime;
            canSearchAgain = false;
            seeker.StartPath(GetFeetPosition(), target);
        }
        searchOnEnabled = !IsActiveAndEnabled;
    }

    /// <summary>Resets the search state, joins the search's handlers, and starts a search asked for while disabled.</summary>
    protected override void OnEnable()
    {
        lastRepath = Never;
        canSearchAgain = true;
        lastFoundWaypointPosition = GetFeetPosition();
        if (seeker != null && !IsDestroyed)
        {
            seeker.pathCallback.Add(onComplete ??= OnPathComplete);
        }
        base.OnEnable();
        if (searchOnEnabled)
        {
            SearchPath();
        }
    }

    /// <summary>Leaves the search's handlers; a pending search is cancelled and restarts on enable.</summary>
    protected override void OnDisable()
    {
        if (seeker != null)
        {
            seeker.pathCallback.Remove(onComplete ??= OnPathComplete);
            if (!seeker.IsDone())
            {
                seeker.CurrentPath?.Cancel();
                canSearchAgain = true;
                searchOnEnabled = true;
                ReleasePath();
            }
        }
        base.OnDisable();
    }

    /// <summary>The script's destroy handling, then the route is released.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleasePath();
    }

    /// <summary>Moves along the held route, then hands the script its position when enough time has passed.</summary>
    public override void DoUpdate()
    {
        if (canMove && path != null)
        {
            Transform.Position += CalculateVelocity(GetFeetPosition()) * Time.DeltaTime;
        }
        accumulatedTime += Time.DeltaTime;
        if (accumulatedTime > 0.05f)
        {
            if (isScript && update != null)
            {
                table?.CallMethod(update, GetFeetPosition());
            }
            accumulatedTime = Random.Shared.NextSingle() * 0.01f;
        }
    }

    /// <summary>The point to steer at for a unit at <paramref name="p"/> on the segment a → b: <see cref="forwardLook"/> ahead of its projection when near.</summary>
    public Vector3 CalculateTargetPoint(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.SqrMagnitude;
        if (len2 == 0f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        Vector3 closest = a + ab * t;
        float look = Math.Clamp(forwardLook - (closest - p).Magnitude, 0f, forwardLook);
        float t2 = Math.Clamp(t + look / MathF.Sqrt(len2), 0f, 1f);
        return a + ab * t2;
    }

    /// <summary>The velocity for this frame at <paramref name="position"/>; zero without a route and at the goal (which it reports).</summary>
    public Vector3 CalculateVelocity(Vector3 position)
    {
        if (path == null || waypoints.Count == 0)
        {
            return Vector3.Zero;
        }
        if (waypoints.Count == 1)
        {
            waypoints.Insert(0, position);
        }
        int last = waypoints.Count - 1;
        currentWaypointIndex = Math.Max(1, Math.Min(currentWaypointIndex, last));
        float pick2 = pickNextWaypointDist * pickNextWaypointDist;
        while (currentWaypointIndex < last && Flat2(position, waypoints[currentWaypointIndex]) < pick2)
        {
            lastFoundWaypointPosition = position;
            lastFoundWaypointTime = Time.ScaledTime;
            currentWaypointIndex++;
        }
        Vector3 steer = CalculateTargetPoint(position, waypoints[currentWaypointIndex - 1], waypoints[currentWaypointIndex]);
        Vector3 dir = steer - position;
        float dist = dir.Magnitude;
        float slowdown = Math.Clamp(dist / slowdownDistance, 0f, 1f);
        targetDirection = dir;
        targetPoint = steer;
        if (currentWaypointIndex == last && dist <= endReachedDistance)
        {
            ReleasePath();
            CallMethod("OnTargetReached");
            return Vector3.Zero;
        }
        if (dist == 0f)
        {
            return Vector3.Zero;
        }
        float facing = MathF.Max(Vector3.Dot(dir / dist, Transform.Forward), minMoveScale);
        float s = slowdown * speed * facing;
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            s = Math.Clamp(s, 0f, dist / (2f * dt));
        }
        return dir / dist * s;
    }

    private static float Flat2(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    private void OnPathComplete(SearchedPath result)
    {
        canSearchAgain = true;
        result.Claim(this);
        if (result.error)
        {
            result.Release(this);
            return;
        }
        ReleasePath();
        held = result;
        waypoints.Clear();
        waypoints.AddRange(result.vectorPath);
        currentWaypointIndex = 0;
        if (!closestOnPathCheck)
        {
            return;
        }
        Vector3 p1 = Time.ScaledTime - lastFoundWaypointTime < 0.3f ? lastFoundWaypointPosition : result.startPoint;
        Vector3 p2 = GetFeetPosition();
        float d = (p2 - p1).Magnitude;
        Vector3 u = d > 0f ? (p2 - p1) / d : Vector3.Zero;
        // Never further than the unit itself: a pick distance below 1 would otherwise walk p1 past it.
        int steps = (int)MathF.Min(MathF.Floor(d / pickNextWaypointDist), MathF.Ceiling(d));
        for (int i = 0; i <= steps && path != null; i++)
        {
            CalculateVelocity(p1);
            p1 += u;
        }
    }

    private void ReleasePath()
    {
        held?.Release(this);
        held = null;
        waypoints.Clear();
    }
}
