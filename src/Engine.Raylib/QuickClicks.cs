using System.Runtime.InteropServices;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Notices a press of the left button that was let go again before the frame read the mouse. The window library
/// keeps only each button's state at the end of its event poll, so a press and its release that arrive in the
/// same poll (an instant click, a touchpad's tap, a tool's click) leave no trace there at all. This watch hears
/// the presses themselves: on an X11 desktop from the X server's raw button events, on its own connection; on
/// Windows from the system's "pressed since the last look" bit of the button. Elsewhere, or when that cannot be
/// had, it hears nothing and the game sees only presses that outlast a poll, as before.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int VkLeftButton = 0x01;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly X11 _x;
    private readonly delegate* unmanaged<int, short> _asyncKeyState;

    private QuickClicks(nint display, int opcode, X11 x)
    {
        _display = display;
        _opcode = opcode;
        _x = x;
    }

    private QuickClicks(delegate* unmanaged<int, short> asyncKeyState) => _asyncKeyState = asyncKeyState;

    /// <summary>A watch for this desktop, or null where none can be had (the reason goes to the log).</summary>
    public static QuickClicks? Open()
    {
        if (OperatingSystem.IsWindows())
        {
            if (NativeLibrary.TryLoad("user32.dll", out var user32) && NativeLibrary.TryGetExport(user32, "GetAsyncKeyState", out var get))
            {
                var watch = new QuickClicks((delegate* unmanaged<int, short>)get);
                watch.PressedSinceLastLook();   // forget what came before the window
                return watch;
            }
            return null;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!X11.TryLoad(out var x))
        {
            Debug.Log("window: no X input extension library (libXi.so.6): a click shorter than a frame may be missed");
            return null;
        }
        nint display = x.OpenDisplay(null);
        if (display == 0) return null;
        int opcode, firstEvent, firstError, major = 2, minor = 0;
        fixed (byte* name = "XInputExtension"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || x.QueryVersion(display, &major, &minor) != 0)
            {
                x.CloseDisplay(display);
                Debug.Log("window: the X server has no input extension 2: a click shorter than a frame may be missed");
                return null;
            }
        }
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
        x.SelectEvents(display, x.DefaultRootWindow(display), &mask, 1);
        x.Flush(display);
        return new QuickClicks(display, opcode, x);
    }

    /// <summary>
    /// Whether the pointer counts as pressed this frame: while the button is down, and for one frame after a
    /// press that was already over when the frame looked (<paramref name="latched"/> remembers that frame, so
    /// the next one is a release even when another quick press came meanwhile).
    /// </summary>
    public static bool Pressed(bool down, bool wentDown, ref bool latched)
    {
        bool pressed = down || (wentDown && !latched);
        latched = pressed && !down;
        return pressed;
    }

    /// <summary>Whether the left button went down since the last call, however soon it came up again.</summary>
    public bool PressedSinceLastLook()
    {
        if (_asyncKeyState is not null) return (_asyncKeyState(VkLeftButton) & 1) != 0;
        bool pressed = false;
        // PERF: one event buffer on the stack; the queue holds only raw presses, so this loop is short
        byte* e = stackalloc byte[192];
        while (_x.Pending(_display) > 0)
        {
            _x.NextEvent(_display, e);
            var cookie = (EventCookie*)e;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != _opcode || _x.GetEventData(_display, cookie) == 0) continue;
            if (cookie->Head.EvType == RawButtonPress && ((RawEvent*)cookie->Data)->Detail == LeftButton) pressed = true;
            _x.FreeEventData(_display, cookie);
        }
        return pressed;
    }

    public void Dispose()
    {
        if (_display != 0) _x.CloseDisplay(_display);
    }

    /// <summary>The few X library and input extension calls the watch makes, looked up when it opens.</summary>
    private readonly struct X11
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay { get; init; }
        public delegate* unmanaged<nint, int> CloseDisplay { get; init; }
        public delegate* unmanaged<nint, nuint> DefaultRootWindow { get; init; }
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension { get; init; }
        public delegate* unmanaged<nint, int> Pending { get; init; }
        public delegate* unmanaged<nint, byte*, int> NextEvent { get; init; }
        public delegate* unmanaged<nint, int> Flush { get; init; }
        public delegate* unmanaged<nint, EventCookie*, int> GetEventData { get; init; }
        public delegate* unmanaged<nint, EventCookie*, void> FreeEventData { get; init; }
        public delegate* unmanaged<nint, int*, int*, int> QueryVersion { get; init; }
        public delegate* unmanaged<nint, nuint, EventMask*, int, int> SelectEvents { get; init; }

        public static bool TryLoad(out X11 x)
        {
            x = default;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
            nint Get(nint from, string name) => NativeLibrary.TryGetExport(from, name, out var f) ? f : 0;
            nint[] f =
            [
                Get(lib, "XOpenDisplay"), Get(lib, "XCloseDisplay"), Get(lib, "XDefaultRootWindow"), Get(lib, "XQueryExtension"),
                Get(lib, "XPending"), Get(lib, "XNextEvent"), Get(lib, "XFlush"), Get(lib, "XGetEventData"),
                Get(lib, "XFreeEventData"), Get(xi, "XIQueryVersion"), Get(xi, "XISelectEvents"),
            ];
            if (Array.IndexOf(f, 0) >= 0) return false;
            x = new X11
            {
                OpenDisplay = (delegate* unmanaged<byte*, nint>)f[0],
                CloseDisplay = (delegate* unmanaged<nint, int>)f[1],
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)f[2],
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)f[3],
                Pending = (delegate* unmanaged<nint, int>)f[4],
                NextEvent = (delegate* unmanaged<nint, byte*, int>)f[5],
                Flush = (delegate* unmanaged<nint, int>)f[6],
                GetEventData = (delegate* unmanaged<nint, EventCookie*, int>)f[7],
                FreeEventData = (delegate* unmanaged<nint, EventCookie*, void>)f[8],
                QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)f[9],
                SelectEvents = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)f[10],
            };
            return true;
        }
    }

    /// <summary>The input extension's event selection: a device and a bit mask of event types.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    /// <summary>What every extension event begins with, as the X library lays it out.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    /// <summary>An extension's event as the queue hands it out, with its data once fetched.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public EventHead Head;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>A raw device event: its button is <see cref="Detail"/>.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public EventHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }
}
