using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>A renderer that draws exactly one quad; its bounds and drawing both come from that quad.</summary>
public abstract class QuadRenderer : Renderer
{
    internal abstract override bool TryGetQuad(out LocalQuad quad);

    protected internal sealed override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        bool any = TryGetQuad(out var quad);
        min = quad.Min;
        max = quad.Max;
        return any;
    }

    protected internal sealed override void Draw(RenderSink sink)
    {
        if (TryGetQuad(out var q)) sink.Quad(q.Texture, q.Uv, q.Min, q.Max, q.Color);
    }
}
