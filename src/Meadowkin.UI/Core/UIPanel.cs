using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Shows a UI component in the scene, as a renderer the cameras draw: <see cref="pixelsPerUnit"/> UI pixels to a
/// world unit, <see cref="pivot"/> (fractions of the component, from its top-left) at the transform's position.
/// Its component's container is set to <see cref="RenderMode.WorldSpace"/>, so it leaves the UI layer.
/// Objects shown this way are drawn, not touched.
/// </summary>
public sealed class UIPanel : Renderer
{
    GComponent? _ui;

    public GComponent? ui
    {
        get => _ui;
        set
        {
            if (_ui != null && !ReferenceEquals(_ui, value)) _ui.container.renderMode = RenderMode.ScreenSpaceOverlay;
            _ui = value;
            if (value != null) value.container.renderMode = RenderMode.WorldSpace;
        }
    }

    public float pixelsPerUnit { get; set; } = Sprite.DefaultPixelsPerUnit;

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    protected override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        if (_ui is null || _ui.isDisposed || !_ui.visible)
        {
            min = max = default;
            return false;
        }
        var size = new Vector2(_ui.width, _ui.height) / pixelsPerUnit;
        min = new Vector2(-pivot.X * size.X, (pivot.Y - 1) * size.Y);
        max = min + size;
        return true;
    }

    protected override void Draw(RenderSink sink)
    {
        if (_ui is null || !TryGetLocalBounds(out var min, out var max)) return;
        var runtime = UIRuntime.For(Engine);
        float unit = 1f / pixelsPerUnit;
        // UI pixels (y down from the component's corner) to local units (y up from the pivot).
        var toLocal = new Matrix3x2(unit, 0, 0, -unit, min.X, max.Y);
        var painter = runtime.Painter;
        painter.BeginWorld(sink, toLocal, runtime.contentScaleFactor);
        runtime.SetFrame(painter.Context);
        _ui.PaintContentOnly(painter);
    }
}
