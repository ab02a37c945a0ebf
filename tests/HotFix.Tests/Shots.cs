using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>Screenshots of the windowed tests, kept in the test output's "screenshots" folder for a person to look at.</summary>
internal static class Shots
{
    /// <summary>A real window of that size, drawing as fast as it can.</summary>
    public static DesktopBackend Window(int width, int height) =>
        new(new DesktopBackendOptions { Title = "Meadowkin", Width = width, Height = height, Resizable = false, VSync = false, TargetFrameRate = 0 });

    static string Folder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    /// <summary>Saves the next drawn frame as <paramref name="name"/> and reads it back.</summary>
    public static Screenshot Take(DesktopBackend backend, Launch launch, ITestOutputHelper output, string name)
    {
        string path = Path.Combine(Folder, name);
        backend.TakeScreenshot(path);
        launch.Ticks(1);
        output.WriteLine(path);
        return new Screenshot(path);
    }

    /// <summary>Pixels of the rectangle (screen pixels, origin bottom-left, clipped to the picture) that match.</summary>
    public static int Count(Screenshot shot, int x0, int y0, int width, int height, Func<(int R, int G, int B), bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y0 + height); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x0 + width); x++)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    /// <summary>Pixels of the rectangle that differ between two pictures by more than <paramref name="tolerance"/> in a channel.</summary>
    public static int CountChanged(Screenshot a, Screenshot b, int x0, int y0, int width, int height, int tolerance = 0)
    {
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (!Screenshot.Close(a.At(x, y), b.At(x, y), tolerance)) n++;
        return n;
    }
}
