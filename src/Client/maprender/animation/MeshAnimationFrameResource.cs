using Engine;
using Engine.Bundles;

/// <summary>
/// The baked animations of one model, stored in a bundle as the model name followed by ".asset". Bundles come from
/// servers: an animation with bad counts is dropped with a warning, and sizes are bounded.
/// </summary>
public sealed class MeshAnimationFrameResource : DataAsset
{
    /// <summary>Most frames one animation may hold.</summary>
    public const int MaxFrames = 1024;

    /// <summary>Most vertices one frame may hold.</summary>
    public const int MaxVertices = 65_536;

    /// <summary>The model's name.</summary>
    public string _modelName = string.Empty;

    /// <summary>The model's animations.</summary>
    public MeshAnimationFrames[] _framData = [];

    private Dictionary<string, MeshAnimationFrames>? dictFrameData;

    /// <summary>The animation of that name, or none.</summary>
    public MeshAnimationFrames? this[string name] => Dict().TryGetValue(name, out MeshAnimationFrames? frames) ? frames : null;

    /// <summary>Whether the model has an animation of that name.</summary>
    public bool HasAnimation(string name) => Dict().ContainsKey(name);

    /// <summary>Makes the frame meshes, dropping unsound animations.</summary>
    protected override void OnLoaded()
    {
        var kept = new List<MeshAnimationFrames>();
        foreach (MeshAnimationFrames? frames in _framData ?? [])
        {
            if (frames == null)
            {
                continue;
            }
            string? problem = frames.Build(_modelName);
            if (problem != null)
            {
                Logger.LogWarning($"[maprender] Model '{_modelName}', animation '{frames._name}': {problem}. Dropped.");
                continue;
            }
            kept.Add(frames);
        }
        _framData = [.. kept];
        dictFrameData = null;
    }

    private Dictionary<string, MeshAnimationFrames> Dict()
    {
        if (dictFrameData == null)
        {
            dictFrameData = new Dictionary<string, MeshAnimationFrames>(StringComparer.Ordinal);
            foreach (MeshAnimationFrames frames in _framData)
            {
                dictFrameData.TryAdd(frames._name, frames);
            }
        }
        return dictFrameData;
    }

    /// <summary>Destroys the frame meshes with the model.</summary>
    protected override void ReleaseResources()
    {
        base.ReleaseResources();
        foreach (MeshAnimationFrames frames in _framData)
        {
            for (int i = 0; i < frames.Length; i++)
            {
                EngineObject.Destroy(frames[i]);
            }
        }
    }
}
