using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The few GL entry points rlgl does not wrap in the form the device needs: buffers with a chosen usage
/// (streaming for meshes rewritten every frame), index ranges of one buffer drawn with 16- or 32-bit
/// indexes, and partial writes of a bound buffer. Main thread, with the window's context current.
/// </summary>
internal static unsafe partial class GlCalls
{
    public const int ArrayBuffer = 0x8892;
    public const int ElementArrayBuffer = 0x8893;
    public const int StreamDraw = 0x88E0;
    public const int StaticDraw = 0x88E4;
    public const int DynamicDraw = 0x88E8;
    public const int Points = 0x0000;
    public const int Triangles = 0x0004;
    public const int UnsignedShort = 0x1403;
    public const int UnsignedInt = 0x1405;

    /// <summary>Makes a buffer of <paramref name="bytes"/> bytes (contents from <paramref name="data"/>, or undefined when null) bound to <paramref name="target"/>.</summary>
    public static uint CreateBuffer(int target, void* data, long bytes, int usage)
    {
        uint id;
        glGenBuffers(1, &id);
        glBindBuffer(target, id);
        glBufferData(target, (nint)bytes, data, usage);
        return id;
    }

    /// <summary>Gives the bound buffer new storage of the same use, so a full rewrite does not wait for draws still reading the old one.</summary>
    public static void Orphan(int target, uint buffer, long bytes, int usage)
    {
        glBindBuffer(target, buffer);
        glBufferData(target, (nint)bytes, null, usage);
    }

    /// <summary>Writes <paramref name="bytes"/> bytes at <paramref name="offset"/> into <paramref name="buffer"/>.</summary>
    public static void Write(int target, uint buffer, long offset, void* data, long bytes)
    {
        glBindBuffer(target, buffer);
        glBufferSubData(target, (nint)offset, (nint)bytes, data);
    }

    public static void DeleteBuffer(uint buffer)
    {
        if (buffer != 0)
        {
            glDeleteBuffers(1, &buffer);
        }
    }

    /// <summary>Binds the element buffer of the bound vertex array (binding it with another array bound would attach it there).</summary>
    public static void BindElements(uint buffer) => glBindBuffer(ElementArrayBuffer, buffer);

    /// <summary>Draws <paramref name="count"/> indexes from index <paramref name="first"/> of the bound vertex array's element buffer.</summary>
    public static void DrawTriangles(int first, int count, bool wide)
    {
        int size = wide ? sizeof(uint) : sizeof(ushort);
        glDrawElements(Triangles, count, wide ? UnsignedInt : UnsignedShort, (void*)((nint)first * size));
    }

    /// <summary>Binds <paramref name="buffer"/> as the array buffer (vertex attributes set next read from it).</summary>
    public static void BindArray(uint buffer) => glBindBuffer(ArrayBuffer, buffer);

    /// <summary>Draws <paramref name="count"/> points named by the bound vertex array's 32-bit element buffer.</summary>
    public static void DrawPoints(int count) => glDrawElements(Points, count, UnsignedInt, null);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetFloatv")]
    public static partial void GetFloats(int name, float* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glPrimitiveRestartIndex")]
    public static partial void PrimitiveRestartIndex(uint index);

    [LibraryImport("libGL.so.1")]
    private static partial void glGenBuffers(int n, uint* buffers);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteBuffers(int n, uint* buffers);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindBuffer(int target, uint buffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glBufferData(int target, nint size, void* data, int usage);

    [LibraryImport("libGL.so.1")]
    private static partial void glBufferSubData(int target, nint offset, nint size, void* data);

    [LibraryImport("libGL.so.1")]
    private static partial void glDrawElements(int mode, int count, int type, void* indices);
}
