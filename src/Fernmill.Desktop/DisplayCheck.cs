using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Fernmill.Desktop;

/// <summary>
/// Whether a window can open, asked before the window library starts (on Linux it crashes the process when there
/// is no display to talk to). Windows and macOS always have one.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display answers; otherwise why not, in words for the player.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x11)) return X11Answers(x11) ? null : $"the X display \"{x11}\" (DISPLAY) does not answer";
        if (!string.IsNullOrEmpty(wayland))
        {
            var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(environment("XDG_RUNTIME_DIR") ?? "", wayland);
            return SocketAnswers(socket) ? null : $"the Wayland display \"{wayland}\" (WAYLAND_DISPLAY) does not answer";
        }
        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>The line the executable prints for <paramref name="problem"/>.</summary>
    public static string Message(string problem) => $"no display: {problem}; run with --headless or under a virtual screen";

    private static bool X11Answers(string display)
    {
        // Ask Xlib itself: it knows every form of DISPLAY and the authorisation. Without Xlib no window could open.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib) && !NativeLibrary.TryLoad("libX11.so", out xlib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
                return false;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = OpenDisplay(open, name);
                if (connection == IntPtr.Zero) return false;
                CloseDisplay(close, connection);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr function, IntPtr name) =>
        ((delegate* unmanaged<IntPtr, IntPtr>)function)(name);

    private static unsafe void CloseDisplay(IntPtr function, IntPtr connection) =>
        _ = ((delegate* unmanaged<IntPtr, int>)function)(connection);

    private static bool SocketAnswers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }
}
