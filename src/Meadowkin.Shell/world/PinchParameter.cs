namespace Meadowkin.Shell;

/// <summary>How a <see cref="CameraController"/> zooms on pinches.</summary>
public sealed class PinchParameter
{
    public ZOOM_METHOD zoomMethod = ZOOM_METHOD.POSITION;

    /// <summary>Zoom per pixel of pinch, before the fixed factor 0.05.</summary>
    public float zoomSpeed = 0.1f;

    public float minZoomAmount;
    public float maxZoomAmount = 50f;
}
