using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Asks the X server, before the window library is told to open a window, whether there is a display and whether
/// it gives an OpenGL 3.3 core context. The window library goes on after either failure and crashes the process
/// inside its GL set-up, so this is the only point where the program can still say what is missing. Asked once per
/// process; main thread.
/// </summary>
public static unsafe class DisplayProbe
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

    private static volatile bool xErrorSeen;
    private static bool probed;
    private static string? answer;

    // Held open for the life of the process: an X server with no client left resets itself, and a window library
    // connecting in that moment is refused. The probe's own close right before the window opens would be that moment.
    private static IntPtr keptDisplay;

    /// <summary>
    /// Null when a window can be opened (or this system is not probed: only X11 on Linux is); otherwise why not, as
    /// a short phrase ("no display: DISPLAY is not set").
    /// </summary>
    public static string? WhyNoWindow()
    {
        if (!probed)
        {
            answer = Probe();
            probed = true;
        }
        return answer;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // A Wayland session without X is the window library's own to judge.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display: DISPLAY is not set" : null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "no display: the X11 library (libX11.so.6) is not installed";
        }
        // NOTE: neither library is unloaded: closing a display runs GLX's hook inside libGL, and the window library
        // loads both again at once anyway.
        return ProbeX(x11, display);
    }

    private static string? ProbeX(IntPtr x11, string display)
    {
        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr dpy = openDisplay(null);
        if (dpy == IntPtr.Zero)
        {
            return "no display: cannot reach the X display '" + display + "'";
        }
        string? why = NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl)
            ? ProbeGl(x11, gl, dpy)
            : "no OpenGL: the GL library (libGL.so.1) is not installed";
        if (why == null)
        {
            keptDisplay = dpy;
        }
        else
        {
            closeDisplay(dpy);
        }
        return why;
    }

    private static string? ProbeGl(IntPtr x11, IntPtr gl, IntPtr dpy)
    {
        var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        int errorBase, eventBase;
        if (queryExtension(dpy, &errorBase, &eventBase) == 0)
        {
            return "no OpenGL: the X display has no GLX";
        }
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        var chooseConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        int* configAttribs = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        IntPtr* configs = chooseConfig(dpy, defaultScreen(dpy), configAttribs, &count);
        if (configs == null || count == 0)
        {
            return "no OpenGL: the X display offers no double-buffered RGBA window";
        }
        try
        {
            IntPtr create = IntPtr.Zero;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            {
                create = getProc(name);
            }
            if (create == IntPtr.Zero)
            {
                return "no OpenGL 3.3: the GL driver cannot make versioned contexts";
            }
            int* contextAttribs = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            // A refused context is reported as an X error, whose default handler ends the process: catch it here.
            var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            xErrorSeen = false;
            IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context;
            try
            {
                context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(dpy, configs[0], IntPtr.Zero, 1, contextAttribs);
                sync(dpy, 0);
            }
            finally
            {
                setErrorHandler(previous);
            }
            if (context == IntPtr.Zero || xErrorSeen)
            {
                return "no OpenGL 3.3: the display refused a GL 3.3 core context";
            }
            destroyContext(dpy, context);
            return null;
        }
        finally
        {
            free((IntPtr)configs);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        xErrorSeen = true;
        return 0;
    }
}
