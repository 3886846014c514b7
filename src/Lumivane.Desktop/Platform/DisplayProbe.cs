using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// Asks the X server, before raylib opens its window, whether an OpenGL 3.3 core context can be had. raylib
/// 5.5 carries on after a failed window and then crashes on the first GL call, so the answer has to come
/// first. Linux only; elsewhere the window is simply tried.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GLX_RGBA_BIT = 0x1, GLX_RENDER_TYPE = 0x8011, GLX_X_RENDERABLE = 0x8012;
    private const int GLX_DRAWABLE_TYPE = 0x8010, GLX_WINDOW_BIT = 0x1;
    private const int GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092;
    private const int GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1;

    private static int s_xErrors;

    // A passed check keeps its display connection until the window is open: the GL driver it loaded then stays
    // loaded for raylib's own connection, which saves the window about a sixth of its opening time.
    private static IntPtr s_heldDisplay;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_closeDisplay;

    /// <summary>Closes the connection a passed check kept open (call once the window exists or has failed).</summary>
    public static void Release()
    {
        if (s_heldDisplay == IntPtr.Zero) return;
        s_closeDisplay(s_heldDisplay);
        s_heldDisplay = IntPtr.Zero;
    }

    private static Task<string?>? s_early;

    /// <summary>Starts the check on a worker, so it runs while the program reads its settings; <see cref="Check"/> takes its answer.</summary>
    public static void Begin() => s_early ??= Task.Run(Run);

    /// <summary>Null when a window with OpenGL 3.3 can be opened; otherwise one sentence saying why not.</summary>
    public static string? Check() => Interlocked.Exchange(ref s_early, null) is { } early ? early.GetAwaiter().GetResult() : Run();

    private static string? Run()
    {
        if (!OperatingSystem.IsLinux()) return null;

        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Lumivane needs a graphical display, and neither DISPLAY nor WAYLAND_DISPLAY is set (run it on a desktop, or under xvfb-run)."
                : "Lumivane draws through X11 and DISPLAY is not set (on Wayland, enable XWayland).";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
            return "Lumivane cannot open a window: the X11 client library (libX11.so.6) is not installed.";
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl))
            return "Lumivane cannot open a window: no OpenGL library (libGL.so.1) is installed.";

        var xOpen = (delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var xClose = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var xSync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var xDefaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var xFree = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        var xSetErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");

        IntPtr dpy = xOpen(null);
        if (dpy == IntPtr.Zero) return $"Lumivane cannot connect to the display \"{display}\".";
        bool passed = false;
        try
        {
            if (!TryGet(gl, "glXQueryExtension", out var queryExtensionFn) || !TryGet(gl, "glXChooseFBConfig", out var chooseFn)
                || !TryGet(gl, "glXGetProcAddressARB", out var getProcFn) || !TryGet(gl, "glXDestroyContext", out var destroyFn))
                return "Lumivane cannot open a window: the OpenGL library has no GLX entry points.";

            var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)queryExtensionFn;
            int errBase, evBase;
            if (queryExtension(dpy, &errBase, &evBase) == 0)
                return $"Lumivane cannot draw on the display \"{display}\": it offers no OpenGL (GLX).";

            var choose = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)chooseFn;
            int* attribs = stackalloc int[] { GLX_X_RENDERABLE, 1, GLX_DRAWABLE_TYPE, GLX_WINDOW_BIT, GLX_RENDER_TYPE, GLX_RGBA_BIT, 0 };
            int count;
            IntPtr* configs = choose(dpy, xDefaultScreen(dpy), attribs, &count);
            if (configs == null || count <= 0)
                return $"Lumivane cannot draw on the display \"{display}\": no OpenGL pixel format fits a window.";

            var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProcFn;
            IntPtr createFn;
            fixed (byte* name = "glXCreateContextAttribsARB\0"u8) createFn = getProc(name);
            if (createFn == IntPtr.Zero)
            {
                xFree(configs);
                return "Lumivane needs OpenGL 3.3, and this OpenGL driver cannot make versioned contexts.";
            }

            // A refused context is reported as an X error, whose default handler ends the process.
            delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler = &OnXError;
            IntPtr previous = xSetErrorHandler((IntPtr)handler);
            IntPtr context;
            try
            {
                s_xErrors = 0;
                var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createFn;
                int* ctxAttribs = stackalloc int[]
                {
                    GLX_CONTEXT_MAJOR_VERSION_ARB, 3, GLX_CONTEXT_MINOR_VERSION_ARB, 3,
                    GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0,
                };
                context = create(dpy, configs[0], IntPtr.Zero, 1, ctxAttribs);
                xSync(dpy, 0);
                if (context != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)destroyFn)(dpy, context);
                xSync(dpy, 0);
            }
            finally
            {
                xSetErrorHandler(previous);
                xFree(configs);
            }
            if (context == IntPtr.Zero || s_xErrors > 0)
                return $"Lumivane needs OpenGL 3.3, and the display \"{display}\" cannot provide it.";
            passed = true;
            return null;
        }
        finally
        {
            if (passed)
            {
                Release();
                s_heldDisplay = dpy;
                s_closeDisplay = xClose;
            }
            else xClose(dpy);
        }
    }

    private static bool TryGet(IntPtr lib, string name, out IntPtr fn) => NativeLibrary.TryGetExport(lib, name, out fn);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        s_xErrors++;
        return 0;
    }
}
