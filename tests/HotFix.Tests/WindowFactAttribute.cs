using Meadowkin.Engine.Desktop;

namespace HotFix.Tests;

/// <summary>A test that opens a window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run -a -s \"-screen 0 2560x1440x24\".";
    }
}

/// <summary>A table of cases that each open a window; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run under xvfb-run -a -s \"-screen 0 2560x1440x24\".";
    }
}
