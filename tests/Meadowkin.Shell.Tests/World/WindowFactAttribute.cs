using Meadowkin.Engine.Desktop;

namespace Meadowkin.Shell.Tests.World;

/// <summary>A test that opens a window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run -a.";
    }
}
