/*
 * Paints a texture into the object's rectangle. Paint passes the object's settings to the static
 * DrawTexture, which picks one way of drawing in a fixed order: partial fill, then nine-slice,
 * then tiling, then a plain stretch. The first that applies wins, so a partly filled image ignores
 * its grid and tiling. DrawTexture takes its state through parameters, which lets other widgets
 * call it without a GImage.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A picture: stretched, nine-sliced (<see cref="scale9Grid"/>), tiled, flipped or partly filled.</summary>
public class GImage : GObject, IColorGear
{
    NTexture? _texture;

    /// <summary>
    /// The first texture gives the image its size when width and height are both 0; later textures
    /// are stretched into the size already there. The texture being replaced is not disposed here.
    /// </summary>
    public NTexture? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            if (value != null && width == 0 && height == 0) SetSize(value.width, value.height);
        }
    }

    public Color color { get; set; } = Color.White;
    public FlipType flip { get; set; }

    /// <summary>Borders in texture pixels (from the top-left) that keep their size while the middle stretches.</summary>
    public Rect? scale9Grid { get; set; }

    /// <summary>Repeats the picture at its own size instead of stretching it.</summary>
    public bool scaleByTile { get; set; }

    public FillMethod fillMethod { get; set; }

    /// <summary>0 fills from the left (horizontal) or the bottom (vertical); 1 from the other side.</summary>
    public int fillOrigin { get; set; }

    /// <summary>The part shown, 0 to 1, when <see cref="fillMethod"/> is set.</summary>
    public float fillAmount
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>
    /// Returning false reads nothing from the buffer, so the caller can still deal with the tag's
    /// data.
    /// </summary>
    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Color: color = buffer.ReadColor(); return true;
            case LayoutTag.Flip: flip = (FlipType)buffer.ReadByte(); return true;
            case LayoutTag.FillMethod: fillMethod = (FillMethod)buffer.ReadByte(); return true;
            case LayoutTag.FillOrigin: fillOrigin = buffer.ReadByte(); return true;
            case LayoutTag.FillAmount: fillAmount = buffer.ReadFloat(); return true;
            default: return false;
        }
    }

    internal override void Paint(UIPainter painter)
    {
        var t = _texture;
        if (t is null || t.isDisposed) return;
        DrawTexture(painter, t, 0, 0, width, height, color, flip, scale9Grid, scaleByTile, fillMethod, fillOrigin, fillAmount);
    }

    /// <summary>Draws a texture into a local rectangle with the image options; loaders share it.</summary>
    internal static void DrawTexture(UIPainter painter, NTexture t, float x, float y, float w, float h, Color color, FlipType flip,
        Rect? grid, bool tile, FillMethod fill, int fillOrigin, float amount)
    {
        // The uv vector holds left, top, right, bottom. A flip swaps two opposite edges, so the
        // code below can work from the flipped values without knowing about the flip.
        var uv = t.uv;
        if (flip is FlipType.Horizontal or FlipType.Both) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (flip is FlipType.Vertical or FlipType.Both) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        var tex = t.nativeTexture;

        if (fill != FillMethod.None && amount < 1)
        {
            if (amount <= 0) return;
            if (fill == FillMethod.Horizontal)
            {
                // Rectangle and uv are cut by the same share, so the picture is cropped and not
                // squeezed. With w 200 and amount 0.25, origin 0 draws x to x + 50 with the first
                // quarter of the uv range, and the other origin draws the last 50 with the last
                // quarter.
                float cut = w * amount;
                if (fillOrigin == 0) { painter.Texture(tex, new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * amount, uv.W), x, y, x + cut, y + h, color); }
                else { painter.Texture(tex, new Vector4(uv.Z - (uv.Z - uv.X) * amount, uv.Y, uv.Z, uv.W), x + w - cut, y, x + w, y + h, color); }
            }
            else
            {
                float cut = h * amount;
                if (fillOrigin == 0) { painter.Texture(tex, new Vector4(uv.X, uv.W - (uv.W - uv.Y) * amount, uv.Z, uv.W), x, y + h - cut, x + w, y + h, color); }
                else { painter.Texture(tex, new Vector4(uv.X, uv.Y, uv.Z, uv.Y + (uv.W - uv.Y) * amount), x, y, x + w, y + cut, color); }
            }
            return;
        }

        if (grid is { } g)
        {
            NineSlice(painter, tex, uv, t.width, t.height, g, x, y, w, h, color);
            return;
        }
        if (tile && t.width > 0 && t.height > 0)
        {
            // Tiles in the last row and column are cropped to what is left, in size and uv alike.
            // A 40 wide texture over 100 gives tiles at 0, 40 and 80, the last 20 wide with half
            // the uv range.
            for (float ty = y; ty < y + h; ty += t.height)
                for (float tx = x; tx < x + w; tx += t.width)
                {
                    float cw = MathF.Min(t.width, x + w - tx), ch = MathF.Min(t.height, y + h - ty);
                    var part = new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * cw / t.width, uv.Y + (uv.W - uv.Y) * ch / t.height);
                    painter.Texture(tex, part, tx, ty, tx + cw, ty + ch, color);
                }
            return;
        }
        painter.Texture(tex, uv, x, y, x + w, y + h, color);
    }

    static void NineSlice(UIPainter painter, Texture2D tex, Vector4 uv, float sw, float sh, Rect g, float x, float y, float w, float h, Color color)
    {
        // Turns the grid into four border widths; right and bottom are what the texture has beyond
        // the grid's far edges.
        float left = g.X, top = g.Y, right = sw - g.XMax, bottom = sh - g.YMax;
        // Borders shrink together when the image is smaller than they are.
        if (left + right > w && left + right > 0) { float k = w / (left + right); left *= k; right *= k; }
        if (top + bottom > h && top + bottom > 0) { float k = h / (top + bottom); top *= k; bottom *= k; }
        Span<float> xs = [x, x + left, x + w - right, x + w];
        Span<float> ys = [y, y + top, y + h - bottom, y + h];
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        // Texture cuts use the grid before any shrinking, so a shrunken border still shows its
        // whole strip of the picture.
        Span<float> us = [uv.X, uv.X + du * g.X / sw, uv.X + du * g.XMax / sw, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + dv * g.Y / sh, uv.Y + dv * g.YMax / sh, uv.W];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // Skips empty cells, such as the middle column when borders of 10 and 10 shrink to
                // 7.5 each in a width of 15.
                if (xs[col + 1] - xs[col] <= 0.01f || ys[row + 1] - ys[row] <= 0.01f) continue;
                painter.Texture(tex, new Vector4(us[col], vs[row], us[col + 1], vs[row + 1]), xs[col], ys[row], xs[col + 1], ys[row + 1], color);
            }
    }
}
