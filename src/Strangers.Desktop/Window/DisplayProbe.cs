using System.Runtime.InteropServices;

namespace Strangers.Desktop.Window;

/// <summary>
/// Whether a window can open. On Linux raylib's window layer talks to an X server (XWayland under
/// Wayland), and when it cannot reach one raylib carries on without a window and crashes; so the
/// display is named (DISPLAY or WAYLAND_DISPLAY) and, where libX11 is present, actually opened once.
/// </summary>
internal static class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        bool named = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!named) return false;
        return XServerAnswers() ?? true;
    }

    /// <summary>Whether libX11 can be loaded here (then the X server is asked).</summary>
    public static bool HasX11Library()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return false;
        NativeLibrary.Free(lib);
        return true;
    }

    /// <summary>True or false when libX11 could ask the X server named by DISPLAY; null when libX11 is missing.</summary>
    private static unsafe bool? XServerAnswers()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        // The probe's connection stays open for the life of the process, and libX11 stays loaded. An X
        // server such as Xvfb resets when its last client leaves, and while it resets it refuses the
        // next connection: closing here made the window that opens right after fail, and raylib crash.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
        IntPtr display;
        var utf8 = string.IsNullOrEmpty(name) ? null : System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = utf8) display = ((delegate* unmanaged<byte*, IntPtr>)open)(n);
        return display != IntPtr.Zero;
    }
}
