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
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            IntPtr display;
            var utf8 = string.IsNullOrEmpty(name) ? null : System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* n = utf8) display = ((delegate* unmanaged<byte*, IntPtr>)open)(n);
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
