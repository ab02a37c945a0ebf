namespace Meadowkin.Engine.Desktop;

/// <summary>No display to open the game window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    internal const string Advice =
        "Run with --headless to play without a window, or start the game under a virtual X server: xvfb-run -a <command>.";

    /// <summary>True when a window can be opened on this machine.</summary>
    public static bool DisplayPresent
    {
        get
        {
            using var connection = DisplayConnection.TryOpen(out var problem);
            return problem is null;
        }
    }
}
