namespace Engine.Bundles;

/// <summary>
/// Base of data assets: plain objects of our own types filled from JSON. Subclasses declare their
/// stored fields (public, or <see cref="SerializeFieldAttribute"/>) and are registered with
/// <see cref="DataAssetTypes.Register{T}(string)"/> under the tag the files carry in "$type".
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called once after the stored fields have been read; override to check or derive values.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
