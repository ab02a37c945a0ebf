namespace Meadowkin.Engine;

/// <summary>A backend that can write what is on screen to a PNG file.</summary>
public interface IScreenshotBackend
{
    /// <summary>Writes the screen to <paramref name="path"/> at the end of the current frame.</summary>
    void TakeScreenshot(string path);
}
