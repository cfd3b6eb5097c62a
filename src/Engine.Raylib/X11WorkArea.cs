using System.Runtime.InteropServices;

namespace Countfall.Engine.Raylib;

/// <summary>
/// The desktop's work area as an X11 window manager publishes it: the root window's
/// _NET_WORKAREA for the current desktop, the screen less the panels and docks. raylib only
/// knows each monitor's whole area. One rectangle spans all monitors, so each monitor's work area
/// is its own area cut to it. Without a window manager that says (a bare X server, Xvfb) there is
/// none, and the monitors' whole areas stand for it.
/// </summary>
internal static unsafe class X11WorkArea
{
    private const nuint Cardinal = 6; // XA_CARDINAL

    /// <summary>The work area of the current desktop, or null when the display does not say.</summary>
    public static WindowRect? Read()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return null;
        }

        var open = (delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = open(null);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var root = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            nuint window = root(display);
            nint[]? desktop = Property(x11, display, window, "_NET_CURRENT_DESKTOP"u8);
            nint[]? areas = Property(x11, display, window, "_NET_WORKAREA"u8);
            if (areas is null || areas.Length < 4)
            {
                return null;
            }

            nint current = desktop is [var d, ..] && d >= 0 && (d * 4) + 3 < areas.Length ? d : 0;
            int at = (int)current * 4;
            var area = new WindowRect(Clip(areas[at]), Clip(areas[at + 1]), Clip(areas[at + 2]), Clip(areas[at + 3]));
            return area.Width > 0 && area.Height > 0 ? area : null;
        }
        finally
        {
            close(display);
        }
    }

    /// <summary>A property of 32-bit items (which Xlib hands over as C longs), or null when the window has none.</summary>
    private static nint[]? Property(IntPtr x11, IntPtr display, nuint window, ReadOnlySpan<byte> name)
    {
        var intern = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom");
        var get = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)
            NativeLibrary.GetExport(x11, "XGetWindowProperty");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");

        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        nuint atom;
        fixed (byte* text = terminated)
        {
            // Only if it exists: asking for a name the server does not know would create it.
            atom = intern(display, text, 1);
        }

        if (atom == 0)
        {
            return null;
        }

        nuint type, count, after;
        int format;
        byte* data;
        const nint MaxItems = 4 * 64;
        if (get(display, window, atom, 0, MaxItems, 0, Cardinal, &type, &format, &count, &after, &data) != 0 || data is null)
        {
            return null;
        }

        try
        {
            if (type != Cardinal || format != 32 || count == 0)
            {
                return null;
            }

            return new ReadOnlySpan<nint>(data, (int)Math.Min(count, (nuint)MaxItems)).ToArray();
        }
        finally
        {
            free(data);
        }
    }

    private static int Clip(nint value) => (int)Math.Clamp((long)value, int.MinValue, int.MaxValue);
}
