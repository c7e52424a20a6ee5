using Engine;

/// <summary>
/// Holder of one agent type's walkable data in the scene: setting <see cref="navMeshData"/> removes the data it held
/// from the navigation and adds the new data at the surface's pose; null leaves it empty.
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>Agent type whose agents walk on this data.</summary>
    public int agentTypeID;

    private NavData? data;
    private int handle;

    /// <summary>The data in use, or null.</summary>
    public NavData? navMeshData
    {
        get => data;
        set
        {
            RemoveData();
            data = value;
            if (value != null && value.Valid)
            {
                handle = Navigation.Current.Add(value, agentTypeID, Transform.Position, Transform.Rotation);
            }
        }
    }

    /// <summary>Takes the data out of the navigation.</summary>
    public void RemoveData()
    {
        if (handle != 0)
        {
            Navigation.Current.Remove(handle);
            handle = 0;
        }
        data = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => RemoveData();
}
