namespace Engine.Bundles;

/// <summary>
/// Raised by the asset readers and the registered decoders when stored data does not fit what it must
/// describe. Never reaches a loader's caller: the loaders turn it into one log line and a null or reduced result.
/// </summary>
public sealed class AssetFormatException : Exception
{
    /// <summary>Makes the exception; <paramref name="message"/> says what is wrong with the data, in a phrase that fits after "Failed to load X:".</summary>
    public AssetFormatException(string message)
        : base(message)
    {
    }
}
