namespace Engine.Bundles;

/// <summary>Where an asset being decoded came from: names it in log lines and loads the assets it refers to.</summary>
internal interface IAssetSource
{
    /// <summary>A description for log lines, e.g. "bundle 'demo'" or "the built-in resources".</summary>
    string Description { get; }

    /// <summary>Loads another asset of the same source by name as <paramref name="type"/>, or null.</summary>
    EngineObject? LoadReferenced(string name, Type type);

    /// <summary>Loads every asset of <paramref name="kind"/> in the source (so that a material's shader name can be found).</summary>
    void LoadAllOfKind(AssetKind kind);
}
