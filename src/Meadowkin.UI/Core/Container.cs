namespace Meadowkin.UI;

/// <summary>
/// The display side of a component: where it is drawn. Screen modes draw on the UI layer over the cameras;
/// a component whose container is set to <see cref="RenderMode.WorldSpace"/> leaves the UI layer and is drawn
/// by a <see cref="UIPanel"/> in the scene instead.
/// </summary>
public sealed class Container
{
    internal Container(GComponent owner) => gOwner = owner;

    public GComponent gOwner { get; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    internal bool DrawsOnUILayer => renderMode != RenderMode.WorldSpace;
}
