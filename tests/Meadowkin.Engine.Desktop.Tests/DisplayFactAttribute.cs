using Meadowkin.Engine.Desktop;

namespace Meadowkin.Engine.Desktop.Tests;

/// <summary>A test that needs an X display; skipped with the reason when none is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run these tests under xvfb-run -a.";
    }
}

/// <summary>Windowed tests share one native window library, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
