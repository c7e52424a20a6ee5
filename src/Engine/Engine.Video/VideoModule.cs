using Engine.Bundles;

namespace Engine.Video;

/// <summary>
/// Makes clips loadable from bundles and the built-in resources (".avi" files, stored under the kind "video") and
/// the player a component type scenes may hold. Programs and test set-ups call <see cref="Register"/> once.
/// </summary>
public static class VideoModule
{
    private static readonly object sync = new();
    private static bool registered;

    /// <summary>Registers the clip decoder and the player component; later calls do nothing. Any thread.</summary>
    public static void Register()
    {
        lock (sync)
        {
            ComponentTypes.Register<VideoPlayer>();
            if (registered)
            {
                return;
            }
            AssetDecoders.Register(AssetKinds.Register("video", ".avi"), new ClipDecoder());
            registered = true;
        }
    }

    /// <summary>Checks the container on the worker; the clip object is made on the main thread.</summary>
    private sealed class ClipDecoder : IAssetDecoder
    {
        public Type LoadedType => typeof(VideoClip);

        public object Prepare(AssetDecodeContext context, byte[] bytes)
        {
            if (!AviReader.TryRead(bytes, out AviReader.Contents? contents, out string error))
            {
                throw new AssetFormatException("the bytes are not a Motion-JPEG AVI clip (" + error + ")");
            }
            return (bytes, contents!);
        }

        public EngineObject Create(AssetDecodeContext context, object payload)
        {
            (byte[] bytes, AviReader.Contents contents) = ((byte[], AviReader.Contents))payload;
            return new VideoClip(context.Name, bytes, contents);
        }
    }
}
