using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// On a Linux machine without a sound card, probing ALSA prints a page of library errors to stderr.
/// While the audio device is being looked for, those go nowhere; the game says what happened in one line.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_setHandler;

    public static void Begin() => Set(quiet: true);
    public static void End() => Set(quiet: false);

    private static void Set(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (s_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out IntPtr fn)) return;
            s_setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)fn;
        }
        delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler = &Ignore;
        s_setHandler(quiet ? (IntPtr)handler : IntPtr.Zero); // zero puts back ALSA's own printer
    }

    // ALSA's handler is variadic; the fixed arguments arrive where a plain function expects them and the
    // rest are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
