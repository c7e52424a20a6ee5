using Engine;

/// <summary>
/// One walker on the navigation: its type picks the mesh, a destination computes the corridor at once (so a path is
/// never left pending past the call), and each frame it walks the corners at its speed, turning toward the next at
/// its angular speed. Priority and radius are kept for avoidance, which this layer leaves to the corridor.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Agent type id.</summary>
    public int agentTypeID;

    /// <summary>World units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>Radius; kept.</summary>
    public float radius = 0.5f;

    /// <summary>Avoidance priority, lower is respected more; kept.</summary>
    public int avoidancePriority = 50;

    private readonly List<Vector3> corners = new();
    private int next;
    private Vector3 destination;

    /// <summary>Whether a path computation is waiting (never, after the call that asked for it).</summary>
    public bool pathPending { get; private set; }

    /// <summary>State of the last path.</summary>
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.PathInvalid;

    /// <summary>Whether the agent has a path.</summary>
    public bool hasPath => corners.Count > 0;

    /// <summary>Where the agent walks; setting it computes the path from where it stands.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent stands on its type's mesh.</summary>
    public bool isOnNavMesh => Navigation.Current.IsOnMesh(agentTypeID, Transform.Position);

    /// <summary>Computes the path to <paramref name="target"/>; false when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        pathStatus = Navigation.Current.FindPath(agentTypeID, Transform.Position, target, corners);
        next = corners.Count > 1 ? 1 : corners.Count;
        pathPending = false;
        if (pathStatus == NavPathStatus.PathInvalid)
        {
            corners.Clear();
        }
        return pathStatus != NavPathStatus.PathInvalid;
    }

    /// <summary>Drops the path.</summary>
    public void ResetPath()
    {
        corners.Clear();
        next = 0;
        pathStatus = NavPathStatus.PathInvalid;
    }

    /// <summary>The corners still ahead, starting with the agent's current position; returns the count written.</summary>
    public int GetCorners(List<Vector3> into)
    {
        into.Clear();
        if (corners.Count == 0)
        {
            return 0;
        }
        into.Add(Transform.Position);
        for (int i = next; i < corners.Count; i++)
        {
            into.Add(corners[i]);
        }
        return into.Count;
    }

    /// <summary>Path length still to walk from the current position.</summary>
    public float remainingDistance
    {
        get
        {
            if (corners.Count == 0)
            {
                return 0f;
            }
            float sum = 0f;
            Vector3 at = Transform.Position;
            for (int i = next; i < corners.Count; i++)
            {
                sum += (corners[i] - at).Magnitude;
                at = corners[i];
            }
            return sum;
        }
    }

    /// <summary>Walks this frame's share.</summary>
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Walks <paramref name="delta"/> seconds along the corners.</summary>
    public void Step(float delta)
    {
        float budget = speed * delta;
        Vector3 at = Transform.Position;
        Vector3 heading = Vector3.Zero;
        while (budget > 0f && next < corners.Count)
        {
            Vector3 to = corners[next] - at;
            float length = to.Magnitude;
            if (length <= budget)
            {
                at = corners[next];
                budget -= length;
                next++;
                heading = to;
            }
            else
            {
                at += to * (budget / length);
                heading = to;
                budget = 0f;
            }
        }
        Transform.Position = at;
        if (heading.SqrMagnitude > 1e-8f && angularSpeed > 0f)
        {
            Quaternion want = Quaternion.LookRotation(new Vector3(heading.x, 0f, heading.z));
            Transform.Rotation = Quaternion.RotateTowards(Transform.Rotation, want, angularSpeed * delta);
        }
    }
}
