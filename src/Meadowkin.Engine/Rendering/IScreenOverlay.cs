namespace Meadowkin.Engine;

/// <summary>
/// Something drawn over every camera in screen pixels, such as the UI. Overlays registered with
/// <see cref="RenderRegistry.AddOverlay"/> draw after all cameras, in ascending <see cref="OverlayOrder"/>.
/// </summary>
public interface IScreenOverlay
{
    int OverlayOrder { get; }

    void DrawOverlay(OverlaySink sink);
}
