using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Makes a one-channel GL texture sample as white with that channel as alpha, as glyph atlases want.
/// rlgl loads one-channel textures as grey (r, r, r, 1) and has no call to change the channel mapping,
/// so this one setting goes to GL directly. Main thread, with the window's context current.
/// </summary>
internal static partial class TextureSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool unavailable;

    /// <summary>Maps the texture's red channel to alpha and white to colour; logs once and leaves grey where GL cannot be reached.</summary>
    public static void AlphaOnly(uint id)
    {
        if (unavailable)
        {
            return;
        }
        try
        {
            glBindTexture(Texture2D, id);
            glTexParameteri(Texture2D, SwizzleR, One);
            glTexParameteri(Texture2D, SwizzleG, One);
            glTexParameteri(Texture2D, SwizzleB, One);
            glTexParameteri(Texture2D, SwizzleA, Red);
            glBindTexture(Texture2D, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            EngineLog.Warning($"[render] Failed to set the channel mapping of one-channel textures: {ex.Message}. They draw as grey instead of as alpha.");
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
