using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>How a <see cref="CameraController"/> follows drags and where it may go.</summary>
public sealed class PanParameter
{
    /// <summary>World units per pixel of drag movement.</summary>
    public float sensitivity = 1f;

    /// <summary>How fast the camera glides toward its target (per second); 0 or less places it at once.</summary>
    public float smoothSpeed = 10f;

    /// <summary>The range of camera centres; taken from the scene object "CameraMoveArea" at creation.</summary>
    public BoxCollider? moveArea;
}
