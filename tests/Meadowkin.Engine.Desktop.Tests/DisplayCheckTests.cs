/*
 * Checks that creating the desktop backend on Linux without a reachable display throws an error
 * that helps the user. Each case sets the two display variables, creates the backend, and looks in
 * the message for the specific reason and for both ways out.
 */
namespace Meadowkin.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData(":9876", null, "':9876' cannot be reached")]
    public void Without_a_usable_display_the_error_names_the_headless_switch_and_xvfb(string? x11, string? wayland, string reason)
    {
        // On other systems the cases return early and count as passed.
        if (!OperatingSystem.IsLinux()) return;
        // Environment variables belong to the whole process, so the finally block restores them
        // for later tests. Setting null removes a variable.
        string? savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        string? savedWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", x11);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            var e = Assert.Throws<DisplayUnavailableException>(() => new DesktopBackend());
            Assert.Contains(reason, e.Message);
            Assert.Contains("--headless", e.Message);
            Assert.Contains("xvfb-run", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", savedWayland);
        }
    }
}
