using System.Runtime.InteropServices;

namespace Meadowkin.Engine.Desktop;

/// <summary>No display to open the game window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    internal const string Advice =
        "Run with --headless to play without a window, or start the game under a virtual X server: xvfb-run -a <command>.";

    /// <summary>
    /// Checked before any window call: the native window library ends the process (a crash, not an error)
    /// when it cannot reach a display. Its Linux build speaks X11 only; Wayland desktops serve it through
    /// XWayland, which sets DISPLAY.
    /// </summary>
    internal static void ThrowIfNoDisplay()
    {
        if (Problem() is { } problem) throw new DisplayUnavailableException($"{problem} {Advice}");
    }

    /// <summary>True when a window can be opened on this machine.</summary>
    public static bool DisplayPresent => Problem() is null;

    static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display is available for the game window (neither DISPLAY nor WAYLAND_DISPLAY is set)."
                : "The game window needs an X display, and only WAYLAND_DISPLAY is set (enable XWayland, which sets DISPLAY).";
        }
        return CanOpenX11(display);
    }

    static string? CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 client library (libX11.so.6) is missing, so no game window can open (install libx11-6).";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "The X11 client library (libX11.so.6) is unusable: it lacks XOpenDisplay.";
            unsafe
            {
                // By name: the native environment need not match this process's managed copy of it.
                var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
                nint handle;
                fixed (byte* p = name) handle = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(p);
                if (handle == 0) return $"The X display '{display}' cannot be reached, so the game window cannot open.";
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
