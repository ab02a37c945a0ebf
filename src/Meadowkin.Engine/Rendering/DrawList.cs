using System.Numerics;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine;

public enum DrawCommandKind : byte
{
    /// <summary>A camera starts: set its viewport, clear it as its flags say.</summary>
    BeginCamera,
    /// <summary>A textured quad (sprites, meshes); a null texture is solid colour.</summary>
    Quad,
    /// <summary>A glyph quad from a glyph atlas page (8-bit coverage drawn as white with alpha).</summary>
    Glyph,
    /// <summary>A full-screen pass over what the current camera drew (see <see cref="DrawCommand.ReadsImage"/>).</summary>
    Effect,
    EndCamera,
    /// <summary>A screen overlay (the UI) starts; its quads follow, in screen pixels, over every camera.</summary>
    BeginOverlay,
    EndOverlay,
}

/// <summary>How a quad's colour combines with what is already drawn.</summary>
public enum DrawBlend : byte
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,
    Additive,
    Multiply,
    Screen,
    /// <summary>Replaces what is below, alpha ignored.</summary>
    Opaque,
    /// <summary>Clears what is below where the quad is opaque.</summary>
    Erase,
}

/// <summary>What drew an overlay quad, for recordings and diagnostics.</summary>
public interface IOverlayItem
{
    string Name { get; }
    /// <summary>The text it shows, when it is text.</summary>
    string? Text { get; }
}

/// <summary>A quad on screen: corners in pixels (origin bottom-left, y up), named after the local corners they come from.</summary>
public struct ScreenQuad
{
    public Vector2 BottomLeft, BottomRight, TopRight, TopLeft;

    public readonly Rect BoundingRect
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, BottomRight), Vector2.Min(TopRight, TopLeft));
            var max = Vector2.Max(Vector2.Max(BottomLeft, BottomRight), Vector2.Max(TopRight, TopLeft));
            return Rect.FromMinMax(min, max);
        }
    }

    public readonly Vector2 Center => (BottomLeft + BottomRight + TopRight + TopLeft) * 0.25f;
}

/// <summary>One step of a frame's drawing; which fields matter depends on <see cref="Kind"/>.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>The camera drawing; null for overlay commands.</summary>
    public Camera? Camera;
    /// <summary>What produced a quad or glyph.</summary>
    public Renderer? Renderer;
    public Texture2D? Texture;
    /// <summary>The atlas page of a glyph.</summary>
    public AtlasPage? Page;
    /// <summary>Material of a quad or glyph (null: default), or the effect's material.</summary>
    public Material? Material;
    public MaterialPropertyBlock? Properties;
    /// <summary>Tint of a quad or glyph; the clear colour of <see cref="DrawCommandKind.BeginCamera"/>.</summary>
    public Color Color;
    public ScreenQuad Quad;
    /// <summary>(u0, v0, u1, v1): texture left, top, right, bottom, v running down from the top row.</summary>
    public Vector4 Uv;
    /// <summary>The camera's rectangle in screen pixels (camera and effect commands).</summary>
    public Rect PixelRect;
    public CameraClearFlags ClearFlags;
    /// <summary>On <see cref="DrawCommandKind.BeginCamera"/>: how many effect commands close this camera.</summary>
    public int EffectCount;
    /// <summary>
    /// On <see cref="DrawCommandKind.Effect"/>: the pass reads the camera's image and replaces it; otherwise it is a
    /// layer drawn over the image with <see cref="Blend"/>.
    /// </summary>
    public bool ReadsImage;
    public DrawBlend Blend;
    /// <summary>What produced an overlay quad or glyph.</summary>
    public IOverlayItem? Owner;
}

/// <summary>A frame's drawing as a flat list of commands, reused from frame to frame.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[256];
    int _count;
    int _previousCount;

    public int Count => _count;
    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, _count);
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>The clock's frame count when it was filled.</summary>
    public long Frame { get; private set; }

    internal void Begin(int screenWidth, int screenHeight, long frame)
    {
        _previousCount = _count;
        _count = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Frame = frame;
    }

    /// <summary>Drops references left from a longer earlier frame, so the list keeps nothing alive.</summary>
    internal void End()
    {
        if (_previousCount > _count) Array.Clear(_items, _count, _previousCount - _count);
    }

    internal ref DrawCommand Add(DrawCommandKind kind, Camera? camera)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        c.Kind = kind;
        c.Camera = camera;
        return ref c;
    }

    internal ref DrawCommand this[int index] => ref _items[index];
}
