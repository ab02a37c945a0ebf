namespace Meadowkin.Engine.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopBackendOptions
{
    public string Title { get; set; } = "Meadowkin";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second to pace to; null follows <see cref="Application.TargetFrameRate"/>, 0 or less runs unpaced.</summary>
    public int? TargetFrameRate { get; set; }

    /// <summary>Folder that relative shader names (materials, screen effects) are resolved against; default: the application folder.</summary>
    public string? ShaderDirectory { get; set; }

    internal void Validate()
    {
        if (Width <= 0 || Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(Width), $"Window size must be positive, got {Width}x{Height}.");
        ArgumentNullException.ThrowIfNull(Title);
    }
}
