using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Notices on an X11 desktop that the window was destroyed from outside (a tool, or a desktop that tears it
/// down) instead of being asked to close. The window library does not report that: the next drawing or query
/// on the window fails, and the X library's own handler of such a failure ends the process on the spot, with
/// no save and nothing in the log. This handler takes the failures that name a window or a drawing surface
/// that is gone as the window's loss, so that the game ends as if it had been closed; any other failure before
/// that goes on to the handler that was there before. Elsewhere it does nothing.
/// </summary>
internal static unsafe class WindowLossWatch
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int> s_previous;
    private static volatile bool s_lost;
    private static bool s_installed;

    /// <summary>Whether the window has been destroyed under the game.</summary>
    public static bool Lost => s_lost;

    /// <summary>Puts the handler in place, once the window is open; false where there is no X library to watch.</summary>
    public static bool Install()
    {
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set))
            return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int>, delegate* unmanaged[Cdecl]<nint, ErrorEvent*, int>>)set;
        s_previous = setHandler(&OnError);
        s_installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, ErrorEvent* e)
    {
        // once the window is gone, its teardown fails too (its drawing surface, its GL surface): all of that is
        // expected and passed over
        if (s_lost || e->ErrorCode is BadWindow or BadDrawable)
        {
            s_lost = true;
            return 0;
        }
        return s_previous is not null ? s_previous(display, e) : 0;
    }

    /// <summary>The X library's report of a failed request, as it lays it out.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
