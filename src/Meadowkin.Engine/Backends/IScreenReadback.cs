namespace Meadowkin.Engine;

/// <summary>The pixels of one drawn frame: RGBA32, top row first, opaque.</summary>
public sealed class ScreenPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>A backend that hands over what it drew.</summary>
public interface IScreenReadback
{
    /// <summary>
    /// Asks for the pixels of the frame being drawn next (this frame's, when asked before its drawing);
    /// <paramref name="delivered"/> runs on the engine's thread right after that frame is drawn.
    /// </summary>
    void RequestScreenPixels(Action<ScreenPixels> delivered);
}
