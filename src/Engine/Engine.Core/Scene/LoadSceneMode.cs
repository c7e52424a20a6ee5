namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept with DontDestroyOnLoad survive).</summary>
    Single = 0,
    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive = 1,
}
