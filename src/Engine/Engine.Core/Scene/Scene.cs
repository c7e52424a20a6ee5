namespace Engine;

/// <summary>A loaded (or once loaded) scene: a named set of root objects. Obtain scenes from <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    private static int nextHandle;

    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool hidden = false)
    {
        Name = name;
        IsHidden = hidden;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    /// <summary>The scene's name as its source registered it.</summary>
    public string Name { get; }

    /// <summary>True from the end of its load until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True while the scene is loaded and usable.</summary>
    public bool IsValid => IsLoaded;

    /// <summary>A number unique to this scene within the process.</summary>
    public int Handle { get; }

    /// <summary>True for the engine's own "DontDestroyOnLoad" scene, which no scene list shows.</summary>
    public bool IsHidden { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => roots.Count;

    /// <summary>The root objects in creation order (a copy).</summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();

    /// <summary>The scene's name, for logs.</summary>
    public override string ToString() => "Scene '" + Name + "'";
}
