using System.Runtime.InteropServices;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Proves a display is there before any window call: the native window library ends the process (a crash,
/// not an error) when it cannot reach one. Its Linux build speaks X11 only; Wayland desktops serve it through
/// XWayland, which sets DISPLAY. The connection stays open until the window is up, because an X server
/// that loses its last client resets and refuses connections for a moment.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    const int Attempts = 10;
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    nint _library;
    nint _display;
    delegate* unmanaged[Cdecl]<nint, int> _close;

    DisplayConnection() { }

    /// <summary>Opens the display or throws <see cref="DisplayUnavailableException"/> saying what to do.</summary>
    public static DisplayConnection Open()
    {
        var connection = TryOpen(out var problem);
        if (problem is not null) throw new DisplayUnavailableException($"{problem} {DisplayUnavailableException.Advice}");
        return connection;
    }

    public static DisplayConnection TryOpen(out string? problem)
    {
        var connection = new DisplayConnection();
        problem = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? connection.ConnectX11() : null;
        if (problem is not null) connection.Dispose();
        return connection;
    }

    string? ConnectX11()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display is available for the game window (neither DISPLAY nor WAYLAND_DISPLAY is set)."
                : "The game window needs an X display, and only WAYLAND_DISPLAY is set (enable XWayland, which sets DISPLAY).";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out _library))
            return "The X11 client library (libX11.so.6) is missing, so no game window can open (install libx11-6).";
        if (!NativeLibrary.TryGetExport(_library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_library, "XCloseDisplay", out var close))
            return "The X11 client library (libX11.so.6) is unusable: it lacks XOpenDisplay.";
        _close = (delegate* unmanaged[Cdecl]<nint, int>)close;

        // By name: the native environment need not match this process's managed copy of it.
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            fixed (byte* p = name) _display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(p);
            if (_display != 0) return null;
            Thread.Sleep(Pause);
        }
        return $"The X display '{display}' cannot be reached, so the game window cannot open.";
    }

    public void Dispose()
    {
        if (_display != 0) _close(_display);
        _display = 0;
        if (_library != 0) NativeLibrary.Free(_library);
        _library = 0;
    }
}
