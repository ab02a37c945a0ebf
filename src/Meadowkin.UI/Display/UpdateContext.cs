using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// What an object's <see cref="GObject.onUpdate"/> gets once a frame while it is drawn: the frame, what
/// applies to the object from above (alpha, grey, clipping), and drawing in the object's own space (design
/// pixels from its top-left, y down), on top of what the object draws itself. Custom-drawn widgets (charts,
/// minimaps, meters) use it instead of a tree of images. One context serves the whole UI: keep nothing of it
/// past the callback.
/// </summary>
public sealed class UpdateContext
{
    readonly UIPainter _painter;

    internal UpdateContext(UIPainter painter) => _painter = painter;

    /// <summary>The object being drawn.</summary>
    public GObject target { get; internal set; } = null!;

    /// <summary>The engine's frame number.</summary>
    public long frameCount { get; internal set; }

    /// <summary>Real seconds since the last frame (the time scale does not apply).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The object's alpha multiplied by its parents'.</summary>
    public float alpha => _painter.State.Alpha;

    public bool grayed => _painter.State.Grayed;

    /// <summary>True when a parent clips what is drawn here.</summary>
    public bool clipped => _painter.State.HasClip;

    /// <summary>Whether anything of a local rectangle can show under the clip (skip drawing what cannot).</summary>
    public bool IsVisible(float x, float y, float width, float height) =>
        !_painter.IsCulled && _painter.Overlaps(x, y, x + width, y + height);

    /// <summary>A solid rectangle, with the object's alpha, grey and filter.</summary>
    public void DrawRect(float x, float y, float width, float height, Color color) => _painter.Fill(x, y, x + width, y + height, color);

    /// <summary>A picture (a package image's texture or a loaded one) stretched over a local rectangle, tinted.</summary>
    public void DrawTexture(NTexture texture, float x, float y, float width, float height, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.isDisposed) _painter.Texture(texture.nativeTexture, texture.uv, x, y, x + width, y + height, tint);
    }
}
