/*
 * Stores a shape with its colours and sizes, and paints it from them on each Paint call. The shape
 * comes from DrawRect or DrawEllipse, which only record it, or from layout tags through
 * ReadTypeTag. The border lies inside the object's size, so Paint insets the fill by the line
 * size.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// Empty is the default, so a new graph paints nothing and can't be hit. Layouts store these values
/// as a byte, so their order has to stay.
/// </summary>
public enum ShapeType { Empty, Rect, RoundRect, Ellipse }

/// <summary>A drawn shape: a rectangle (optionally rounded) or an ellipse, with a fill and an inner border.</summary>
public class GGraph : GObject, IColorGear
{
    public GGraph()
    {
        touchable = true;
    }

    public ShapeType shape { get; private set; }
    public float lineSize { get; private set; }
    public Color lineColor { get; private set; }
    public Color fillColor { get; set; }
    public float cornerRadius { get; private set; }

    /// <summary>The fill colour (what colour gears and transitions set).</summary>
    public Color color
    {
        get => fillColor;
        set => fillColor = value;
    }

    public void DrawRect(float aWidth, float aHeight, float aLineSize, Color aLineColor, Color aFillColor, float aCornerRadius = 0)
    {
        SetSize(aWidth, aHeight);
        // A radius of 0 or less gives plain corners.
        shape = aCornerRadius > 0 ? ShapeType.RoundRect : ShapeType.Rect;
        lineSize = aLineSize;
        lineColor = aLineColor;
        fillColor = aFillColor;
        cornerRadius = aCornerRadius;
    }

    public void DrawEllipse(float aWidth, float aHeight, float aLineSize, Color aLineColor, Color aFillColor)
    {
        SetSize(aWidth, aHeight);
        shape = ShapeType.Ellipse;
        lineSize = aLineSize;
        lineColor = aLineColor;
        fillColor = aFillColor;
    }

    /// <summary>
    /// Only the shape is dropped; the size, colours and line size stay.
    /// </summary>
    public void Clear() => shape = ShapeType.Empty;

    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Shape: shape = (ShapeType)buffer.ReadByte(); return true;
            case LayoutTag.FillColor: fillColor = buffer.ReadColor(); return true;
            case LayoutTag.LineSize: lineSize = buffer.ReadFloat(); return true;
            case LayoutTag.LineColor: lineColor = buffer.ReadColor(); return true;
            case LayoutTag.Radius:
                cornerRadius = buffer.ReadFloat();
                // Layouts can give a rectangle and a radius separately. The shape has to be read
                // first, since only one that is already Rect turns into RoundRect here.
                if (shape == ShapeType.Rect && cornerRadius > 0) shape = ShapeType.RoundRect;
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// An empty graph lets the pointer through to what lies behind it.
    /// </summary>
    internal override GObject? HitTest(System.Numerics.Vector2 local) => shape == ShapeType.Empty ? null : base.HitTest(local);

    internal override void Paint(UIPainter painter)
    {
        float w = width, h = height, l = lineSize;
        switch (shape)
        {
            case ShapeType.Rect:
                if (l > 0 && lineColor.A > 0)
                {
                    // The strips don't overlap, so a translucent border isn't painted twice at the
                    // corners. At 100 by 50 with a line of 2, top and bottom take rows 0 to 2 and
                    // 48 to 50, the sides run from 2 to 48, and the fill covers 2, 2 to 98, 48.
                    painter.Fill(0, 0, w, l, lineColor);
                    painter.Fill(0, h - l, w, h, lineColor);
                    painter.Fill(0, l, l, h - l, lineColor);
                    painter.Fill(w - l, l, w, h - l, lineColor);
                    if (fillColor.A > 0) painter.Fill(l, l, w - l, h - l, fillColor);
                }
                else if (fillColor.A > 0) painter.Fill(0, 0, w, h, fillColor);
                break;
            case ShapeType.RoundRect:
                if (l > 0 && lineColor.A > 0)
                {
                    ShapeTextures.RoundRect(painter, 0, 0, w, h, cornerRadius, lineColor);
                    ShapeTextures.RoundRect(painter, l, l, w - l, h - l, MathF.Max(0, cornerRadius - l), fillColor);
                }
                else ShapeTextures.RoundRect(painter, 0, 0, w, h, cornerRadius, fillColor);
                break;
            case ShapeType.Ellipse:
                var disc = ShapeTextures.Disc;
                var full = new System.Numerics.Vector4(0, 0, 1, 1);
                if (l > 0 && lineColor.A > 0)
                {
                    // As with the rounded box, the border is what the smaller disc leaves
                    // uncovered.
                    painter.TextureTinted(disc, full, 0, 0, w, h, painter.Tint(lineColor));
                    painter.TextureTinted(disc, full, l, l, w - l, h - l, painter.Tint(fillColor));
                }
                else painter.TextureTinted(disc, full, 0, 0, w, h, painter.Tint(fillColor));
                break;
        }
    }
}
