namespace Meadowkin.Shell;

/// <summary>How a camera zooms.</summary>
public enum ZOOM_METHOD
{
    /// <summary>The camera moves along its forward axis.</summary>
    POSITION = 0,
    /// <summary>The orthographic size shrinks, or the field of view of a perspective camera.</summary>
    FOV = 1,
}
