using Meadowkin.Engine.Desktop;

namespace Meadowkin.Platform.Tests.Window;

/// <summary>A test that needs an X display; skipped with the reason when none is available.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayUnavailableException.DisplayPresent)
            Skip = "No display (DISPLAY / WAYLAND_DISPLAY unset): run these tests under xvfb-run -a.";
    }
}

/// <summary>Window tests share one collection: a process has one window at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
