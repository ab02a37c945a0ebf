namespace Meadowkin.Engine.Desktop;

/// <summary>No display to open the game window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    internal const string Advice =
        "Run with --headless to play without a window, or start the game under a virtual X server: xvfb-run -a <command>.";

    /// <summary>
    /// Checked before any window call: without a display the native window library may end the process
    /// instead of failing.
    /// </summary>
    internal static void ThrowIfNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        throw new DisplayUnavailableException($"No display is available for the game window (neither DISPLAY nor WAYLAND_DISPLAY is set). {Advice}");
    }

    /// <summary>True when a window could be tried on this machine.</summary>
    public static bool DisplayPresent
    {
        get
        {
            try { ThrowIfNoDisplay(); return true; }
            catch (DisplayUnavailableException) { return false; }
        }
    }
}
