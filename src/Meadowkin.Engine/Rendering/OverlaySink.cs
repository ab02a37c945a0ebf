using System.Numerics;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine;

/// <summary>Where an overlay writes its quads: corners already in screen pixels (origin bottom-left, y up).</summary>
public sealed class OverlaySink
{
    DrawList _list = null!;

    internal void Begin(DrawList list) => _list = list;

    public int ScreenWidth => _list.ScreenWidth;
    public int ScreenHeight => _list.ScreenHeight;

    /// <summary>A textured quad; a null texture is solid colour. <paramref name="uv"/> is (left, top, right, bottom).</summary>
    public void Quad(Texture2D? texture, Vector4 uv, in ScreenQuad quad, Color color, DrawBlend blend, IOverlayItem? owner)
    {
        ref var c = ref _list.Add(DrawCommandKind.Quad, null);
        c.Texture = texture;
        c.Uv = uv;
        c.Quad = quad;
        c.Color = color;
        c.Blend = blend;
        c.Owner = owner;
    }

    /// <summary>A glyph quad cut from an atlas page's coverage.</summary>
    public void Glyph(AtlasPage page, Vector4 uv, in ScreenQuad quad, Color color, DrawBlend blend, IOverlayItem? owner)
    {
        ref var c = ref _list.Add(DrawCommandKind.Glyph, null);
        c.Page = page;
        c.Uv = uv;
        c.Quad = quad;
        c.Color = color;
        c.Blend = blend;
        c.Owner = owner;
    }
}
