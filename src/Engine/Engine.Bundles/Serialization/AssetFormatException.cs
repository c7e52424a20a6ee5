namespace Engine.Bundles;

/// <summary>
/// Raised inside the asset readers when stored data does not fit what it must describe. Never leaves
/// Engine.Bundles: the loaders turn it into one log line and a null or reduced result.
/// </summary>
internal sealed class AssetFormatException : Exception
{
    public AssetFormatException(string message)
        : base(message)
    {
    }
}
