using System.Runtime.InteropServices;

namespace Countfall.Engine.Raylib;

/// <summary>
/// Asks the X server, before raylib does, whether a window with OpenGL can be opened: raylib's
/// window library, when the display cannot be opened or lacks GLX, does not return an error
/// but crashes the process. This build of it speaks X11 only, so Wayland desktops need XWayland.
/// <para>
/// A display that answers keeps the probe's connection until <see cref="Release"/>: an X server
/// may turn away a connection that a process opens right after closing its last one, and the
/// window library's connection, opened next, would be that one (about one start in twenty under
/// Xvfb on a busy machine ended so).
/// </para>
/// </summary>
internal static unsafe class X11Probe
{
    private static IntPtr held;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> closeHeld;

    /// <summary>Null when a GL window can be tried on <paramref name="display"/>; otherwise why not, in one line.</summary>
    public static string? Check(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "cannot open a window: the X11 client library (libX11.so.6) is not installed";
        }

        var open = (delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr connection = open(null);
        if (connection == IntPtr.Zero)
        {
            return $"cannot open the X display \"{display}\" (is the X server running, and may this user use it?)";
        }

        string? problem = null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out IntPtr query))
        {
            problem = "cannot open a window: OpenGL (libGL.so.1) is not installed";
        }
        else
        {
            int error, eventBase;
            var hasGlx = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query;
            if (hasGlx(connection, &error, &eventBase) == 0)
            {
                problem = $"cannot open a window: the X display \"{display}\" has no OpenGL (GLX)";
            }
        }

        if (problem is not null)
        {
            close(connection);
            return problem;
        }

        Release();
        held = connection;
        closeHeld = close;
        return null;
    }

    /// <summary>Closes the connection a successful <see cref="Check"/> kept, once the window has its own.</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero)
        {
            closeHeld(held);
            held = IntPtr.Zero;
        }
    }
}
