using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. Local values are
/// relative to the parent; world values are computed through the parent chain. Euler angles follow
/// <see cref="Quaternion"/>'s convention (degrees, z then x then y).
/// </summary>
[Engine.Lua.LuaExport, Engine.Lua.LuaCamelCase]
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> children = new();
    internal Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose cache. Invariant: a dirty transform's descendants are dirty too, so marking can stop
    // at the first node that already is.
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private bool dirty = true;
    private bool hasChanged = true;

    /// <summary>The parent, or null for a root; setting it keeps the world position (see <see cref="SetParent"/>).</summary>
    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform of this hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            MainThread.CheckAccess("Transform.LocalPosition");
            localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            MainThread.CheckAccess("Transform.LocalRotation");
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            MainThread.CheckAccess("Transform.LocalScale");
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360 when read).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Clean();
            return new Vector3(worldMatrix.m03, worldMatrix.m13, worldMatrix.m23);
        }

        set => LocalPosition = parent is null ? value : parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Clean();
            return worldRotation;
        }

        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the scales up the chain; exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    /// <summary>
    /// Set whenever this transform or a parent moves, turns or scales (and at creation); only its readers clear it.
    /// Read the pose before clearing it, so a move made while the matrix was stale still sets it again.
    /// </summary>
    [Engine.Lua.LuaHide]
    public bool HasChanged
    {
        get => hasChanged;
        set => hasChanged = value;
    }

    /// <summary>
    /// Told when this transform's world pose goes stale, once until the pose is next read (a read of the matrix,
    /// the world position or rotation): read it when handling the news, or later moves stay unheard. One listener
    /// per transform; none by default.
    /// </summary>
    [Engine.Lua.LuaHide]
    public ITransformMoveListener? MoveListener { get; set; }

    /// <summary>Matrix from this object's local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Clean();
            return worldMatrix;
        }
    }

    /// <summary>Matrix from world space to this object's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    /// <summary>World direction of the local z axis; setting it turns the object to face that way.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    /// <summary>World direction of the local y axis.</summary>
    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Up, value) * Rotation;
    }

    /// <summary>World direction of the local x axis.</summary>
    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Right, value) * Rotation;
    }

    /// <summary>The child at <paramref name="index"/> (0..ChildCount-1).</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null = root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are. Parenting under its own descendant is refused.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        MainThread.CheckAccess("SetParent");
        if (newParent == parent)
        {
            return;
        }
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            throw new InvalidOperationException("Can't parent '" + Name + "' under '" + newParent.Name + "': it is that object's ancestor.");
        }
        if (GameObject.IsDestroyed || newParent is { GameObject.IsDestroyed: true })
        {
            throw new InvalidOperationException("Can't parent '" + Name + "': one of the objects was destroyed.");
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        // A template parented under a live object wakes here; its Awake must see the final pose.
        using (SceneRuntime.BeginDeferAwake())
        {
            SceneRuntime.Reparent(this, newParent);
            if (worldPositionStays)
            {
                Position = worldPos;
                Rotation = worldRot;
                if (parent is not null)
                {
                    Vector3 ps = parent.LossyScale;
                    LocalScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
                }
                else
                {
                    LocalScale = worldScale;
                }
            }
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>True when this transform is <paramref name="ancestor"/> or lies under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t.parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds a descendant by a relative path of child names ("B/C"), inactive ones included; null when
    /// nothing matches. When several children share a name, each is tried in order.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : FindPath(this, parts, 0);
    }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() =>
        parent is not null ? parent.children.IndexOf(this) : GameObject.scene?.roots.IndexOf(GameObject) ?? 0;

    /// <summary>Moves this transform to position <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        MainThread.CheckAccess("Transform.SetSiblingIndex");
        if (parent is not null)
        {
            Move(parent.children, this, index);
        }
        else if (GameObject.scene is not null)
        {
            Move(GameObject.scene.roots, GameObject, index);
        }
    }

    /// <summary>Moves this transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Makes every child a root, keeping world positions.</summary>
    public void DetachChildren()
    {
        foreach (Transform child in children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 position) => LocalToWorldMatrix.MultiplyPoint3x4(position);
    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 position) => WorldToLocalMatrix.MultiplyPoint3x4(position);
    /// <summary>Local direction to world direction (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;
    /// <summary>World direction to local direction (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;
    /// <summary>Local vector to world vector (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);
    /// <summary>World vector to local vector (rotation and scale).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Turns the object so its forward axis points at <paramref name="worldPosition"/>, up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - Position;
        if (dir.SqrMagnitude > 1e-12f)
        {
            Rotation = Quaternion.LookRotation(dir, worldUp);
        }
    }

    /// <summary>Turns the object to face a point, with world up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    /// <summary>Turns the object to face another transform.</summary>
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>Turns the object to face another transform, with world up.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    /// <summary>Rotates by Euler angles (z, then x, then y) about local or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates by Euler angles given as three numbers.</summary>
    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about an axis in local or world space.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
        }
    }

    /// <summary>Rotates position and orientation by <paramref name="angle"/> degrees about a world axis through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a vector in local (rotation only) or world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Enumerates the direct children (a snapshot, so the hierarchy may change meanwhile).</summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    internal void MarkDirty()
    {
        hasChanged = true;
        if (dirty)
        {
            return;
        }
        dirty = true;
        SceneChangeHooks.TransformMoved?.Invoke(this);
        MoveListener?.TransformMoved(this);
        foreach (Transform child in children)
        {
            child.MarkDirty();
        }
    }

    private void Clean()
    {
        if (!dirty)
        {
            return;
        }
        Matrix4x4 local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = parent.LocalToWorldMatrix * local;
            worldRotation = parent.Rotation * localRotation;
        }
        dirty = false;
    }

    private static Transform? FindPath(Transform from, string[] parts, int index)
    {
        foreach (Transform child in from.children)
        {
            if (child.Name != parts[index])
            {
                continue;
            }
            if (index == parts.Length - 1)
            {
                return child;
            }
            Transform? found = FindPath(child, parts, index + 1);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
