namespace Engine.Bundles;

/// <summary>
/// Turns the stored bytes of one asset kind into an engine object, in two stages so that the costly part
/// can run off the main thread: <see cref="Prepare"/> (any thread) makes a payload that touches no engine
/// object, <see cref="Create"/> (main thread) makes the object from it. Modules register their decoders
/// with <see cref="AssetDecoders.Register"/>. Both stages report bad data by throwing <see cref="AssetFormatException"/>.
/// </summary>
public interface IAssetDecoder
{
    /// <summary>The type every asset of the kind loads as; requests for other types skip the asset without decoding it.</summary>
    Type LoadedType { get; }

    /// <summary>
    /// Stage one, on a worker thread or inline: reads <paramref name="bytes"/> (owned by the decoder from now
    /// on) into a payload. Must not create or touch engine objects, nor call the main-thread members of
    /// <paramref name="context"/>.
    /// </summary>
    object Prepare(AssetDecodeContext context, byte[] bytes);

    /// <summary>
    /// Stage two, on the main thread: makes the engine object from the payload <see cref="Prepare"/> gave.
    /// Call <see cref="AssetDecodeContext.MarkShared"/> when the result is a shared object the store must never destroy.
    /// </summary>
    EngineObject Create(AssetDecodeContext context, object payload);
}
