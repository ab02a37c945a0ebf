using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Desktop.Tests;
using Xunit.Abstractions;

namespace HotFix.Tests;

/// <summary>Screenshots of the windowed tests, kept in the test output's "screenshots" folder for a person to look at.</summary>
internal static class Shots
{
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
}
