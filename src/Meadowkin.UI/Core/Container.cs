namespace Meadowkin.UI;

/// <summary>
/// The display side of a component: where it is drawn. Components on the UI layer draw over the screen;
/// a component whose container is set to a world mode leaves the UI layer and is drawn by a
/// <see cref="UIPanel"/> in the scene instead.
/// </summary>
public sealed class Container
{
    internal Container(GComponent owner) => gOwner = owner;

    public GComponent gOwner { get; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    internal bool DrawsOnUILayer => renderMode == RenderMode.ScreenSpaceOverlay;
}
