/*
 * Turns one recorded engine frame into a fixed list of textured quads plus at most one light pass,
 * then replays it with direct Raylib calls. The constructor does the costly work: it filters the
 * draw commands, gives each texture a place, loads the light shader, uploads the sheets and at
 * last writes the real texture ids into the quads. Draw then only walks that list in order, and
 * Dispose frees the textures and the shader. All three make graphics calls, so a Raylib window
 * must be open from construction until after Dispose.
 */
using System.Numerics;
using System.Text;
using Meadowkin.Engine;
using Meadowkin.Engine.Desktop;
using Meadowkin.Engine.Text;
using Raylib_cs;
using Texture2D = Meadowkin.Engine.Texture2D;
using Color = Raylib_cs.Color;
using Material = Meadowkin.Engine.Material;

namespace Meadowkin.Bench.Village;

/// <summary>
/// What a raw Raylib program would draw for one village frame, made from a frame the engine drew: every
/// visible tile, sprite, skeleton part, glyph and UI quad once (quads off the screen, quads that show
/// nothing and repeats of the same quad dropped), from textures packed once into one sheet per filter mode
/// (as a program with its own sprite sheets would), and each full-screen layer once: the light as one
/// multiplying pass of the same shader. No rules, no animation, no sorting: the pixels and draw calls alone.
/// </summary>
internal sealed unsafe class RawVillageFrame : IDisposable
{
    const int SheetSize = 2048, Padding = 2;

    readonly List<RawQuad> _quads = [];
    readonly List<Raylib_cs.Texture2D> _textures = [];
    /// <summary>
    /// Keyed by object identity. Map holds the scale in X and Y and the offset in Z and W that turn
    /// a texture's own UVs into UVs of the uploaded texture. Id stays 0 for sheet members until the
    /// sheets are uploaded.
    /// </summary>
    readonly Dictionary<object, (uint Id, Vector4 Map)> _placed = new(ReferenceEqualityComparer.Instance);
    readonly int _height;
    Color _clear;
    Shader _light;
    int _tintLocation;
    Vector4 _tint;
    bool _hasLight;
    /// <summary>
    /// Index of the first quad drawn after the light pass. It equals the quad count when the light
    /// comes last, and means nothing while _hasLight is false.
    /// </summary>
    int _layerAt;

    public int QuadCount => _quads.Count;
    public int Layers => _hasLight ? 1 : 0;

    public RawVillageFrame(DrawList frame, string shaderFolder)
    {
        _height = frame.ScreenHeight;
        var seen = new HashSet<(Vector2, Vector2, Vector4, object?)>();
        // Runs parallel to _quads, one entry for each quad, so that the last loop can look up
        // texture ids that are not known yet. Add to both or to neither.
        var sources = new List<object>();
        var sheets = new SheetPacker();
        foreach (ref readonly var c in frame.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.BeginCamera:
                    // The alpha is forced to 255, and a later camera in the same frame overrides
                    // this colour.
                    _clear = new Color(c.Color.R8, c.Color.G8, c.Color.B8, (byte)255);
                    break;
                case DrawCommandKind.Effect when !c.ReadsImage && c.Material is { } material && material.Shader.EndsWith("light-tint.fs"):
                    LoadLight(material, shaderFolder);
                    _layerAt = _quads.Count;
                    break;
                case DrawCommandKind.Effect:
                    throw new InvalidOperationException($"The raw frame draws the light layer only; the village frame has a pass of '{c.Material?.Shader}'.");
                case DrawCommandKind.Quad or DrawCommandKind.Glyph:
                    // This test comes before the material check, so a hidden quad with a special
                    // shader is skipped and does not throw.
                    if (c.Color.A8 == 0 || !OnScreen(c.Quad, frame.ScreenWidth, frame.ScreenHeight)) continue;
                    if (c.Material is { UsesDefaultShader: false }) throw new InvalidOperationException($"The raw frame draws default-shader quads only, not '{c.Material.Shader}'.");
                    object? source = c.Kind == DrawCommandKind.Glyph ? c.Page : c.Texture;
                    // Colour and blend are not part of the key: of several quads with the same
                    // corners, UVs and source, the first one is kept.
                    if (!seen.Add((c.Quad.BottomLeft, c.Quad.TopRight, c.Uv, source))) continue;
                    var (_, map) = Place(source, sheets);
                    sources.Add(source ?? sheets.White);
                    // UVs are scaled, then shifted. For a 16x16 texture placed first on a sheet,
                    // the scale is 16/2048 and the offset 2/2048, so UVs from 0 to 1 cover sheet
                    // pixels 2 to 18. The texture id is 0 for now.
                    _quads.Add(new RawQuad(c.Quad, c.Uv * new Vector4(map.X, map.Y, map.X, map.Y) + new Vector4(map.Z, map.W, map.Z, map.W),
                        new Color(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8), 0, c.Blend));
                    break;
            }
        }
        _textures.AddRange(sheets.Upload(_placed));
        // Runs only after the sheet upload, which replaces the zero ids in _placed. Quads without
        // a texture find the white pixel here, because both sources and Place put it in for null.
        for (int i = 0; i < _quads.Count; i++) _quads[i] = _quads[i] with { Texture = _placed[sources[i]].Id };
    }

    static bool OnScreen(in ScreenQuad q, int width, int height)
    {
        // A quad that only touches a screen edge counts as off the screen.
        var r = q.BoundingRect;
        return r.XMax > 0 && r.YMax > 0 && r.X < width && r.Y < height;
    }

    /// <summary>Glyph pages and large textures become textures of their own; small textures go on the sheets.</summary>
    (uint, Vector4) Place(object? source, SheetPacker sheets)
    {
        if (source is null) source = sheets.White;
        if (_placed.TryGetValue(source, out var placed)) return placed;
        if (source is AtlasPage page)
        {
            // A page has one coverage byte per pixel. It becomes the alpha of a white pixel, so
            // coverage 128 gives the pair 255, 128 and the quad's colour tints the glyph.
            var grayAlpha = new byte[page.Width * page.Height * 2];
            for (int i = 0; i < page.Pixels.Length; i++)
            {
                grayAlpha[2 * i] = 255;
                grayAlpha[2 * i + 1] = page.Pixels[i];
            }
            var t = Upload(grayAlpha, page.Width, page.Height, PixelFormat.UncompressedGrayAlpha, TextureFilter.Bilinear);
            placed = (t.Id, new Vector4(1, 1, 0, 0));
        }
        else if (source is Texture2D texture && (texture.Width > 512 || texture.Height > 512))
        {
            var t = Upload(texture.PixelData.ToArray(), texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8,
                texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            placed = (t.Id, new Vector4(1, 1, 0, 0));
        }
        else
        {
            // Placed on a sheet now; its id is known once the sheets are uploaded.
            sheets.Add((Texture2D)source);
            // Last describes the texture just added, so it must be read before the next Add.
            // Storing it here also gives the sheet upload an entry to complete.
            return _placed[source] = sheets.Last;
        }
        _placed[source] = placed;
        return placed;
    }

    Raylib_cs.Texture2D Upload(byte[] pixels, int width, int height, PixelFormat format, TextureFilter filter)
    {
        Raylib_cs.Texture2D t;
        fixed (byte* p = pixels)
            t = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = format });
        Raylib.SetTextureFilter(t, filter);
        _textures.Add(t);
        return t;
    }

    void LoadLight(Material material, string shaderFolder)
    {
        var source = File.ReadAllText(Path.Combine(shaderFolder, material.Shader));
        var defines = new StringBuilder();
        foreach (var k in material.Keywords) defines.Append("#define ").Append(k).Append('\n');
        // The defines go in after the first line, because GLSL wants a #version directive ahead of
        // them. The closing zero byte ends the C string that Raylib reads.
        int line = source.IndexOf('\n') + 1;
        var code = Encoding.UTF8.GetBytes(source[..line] + defines + source[line..] + "\0");
        fixed (byte* p = code) _light = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        _tintLocation = Raylib.GetShaderLocation(_light, "_Tint");
        var tint = material.GetColor("_Tint");
        _tint = new Vector4(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < 16; i++)
        {
            int position = Raylib.GetShaderLocation(_light, $"_LightPosition[{i}]"), colour = Raylib.GetShaderLocation(_light, $"_LightColor[{i}]");
            // Raylib returns -1 for a uniform the compiled shader lacks, so the loop stops at the
            // first missing light. The light values are set once here and stay with the shader
            // program.
            if (position < 0) break;
            var pv = material.GetVector($"_LightPosition[{i}]");
            var c = material.GetColor($"_LightColor[{i}]");
            var cv = new Vector4(c.R, c.G, c.B, c.A);
            Raylib.SetShaderValue(_light, position, &pv, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_light, colour, &cv, ShaderUniformDataType.Vec4);
        }
        _hasLight = true;
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        uint texture = uint.MaxValue;
        var blend = DrawBlend.Alpha;
        bool open = false;
        for (int i = 0; i < _quads.Count; i++)
        {
            // The light multiplies what is already on the screen, so quads before this index are
            // lit and later ones are not. The open run has to end first, since the pass issues its
            // own drawing.
            if (i == _layerAt && _hasLight)
            {
                if (open) Rlgl.End();
                open = false;
                texture = uint.MaxValue;
                DrawLight();
            }
            var q = _quads[i];
            if (q.Blend != blend)
            {
                if (open) Rlgl.End();
                open = false;
                // Quads already queued must be drawn under the old blend mode before it changes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(q.Blend == DrawBlend.Alpha ? BlendMode.Alpha : q.Blend == DrawBlend.Additive ? BlendMode.Additive : BlendMode.Multiplied);
                blend = q.Blend;
            }
            if (!open || q.Texture != texture)
            {
                if (open) Rlgl.End();
                Rlgl.SetTexture(q.Texture);
                Rlgl.Begin(7);
                open = true;
                texture = q.Texture;
            }
            // Makes room for four vertices before the first is sent, so a full batch is flushed
            // between quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            FastRlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            float h = _height;
            FastRlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
            // Engine Y grows upwards and Raylib's downwards, hence the flip: at height 720, a top
            // edge at 700 lands at 20. Uv.Y belongs to the top edge and Uv.W to the bottom.
            FastRlgl.Vertex2f(q.Quad.TopLeft.X, h - q.Quad.TopLeft.Y);
            FastRlgl.TexCoord2f(q.Uv.X, q.Uv.W);
            FastRlgl.Vertex2f(q.Quad.BottomLeft.X, h - q.Quad.BottomLeft.Y);
            FastRlgl.TexCoord2f(q.Uv.Z, q.Uv.W);
            FastRlgl.Vertex2f(q.Quad.BottomRight.X, h - q.Quad.BottomRight.Y);
            FastRlgl.TexCoord2f(q.Uv.Z, q.Uv.Y);
            FastRlgl.Vertex2f(q.Quad.TopRight.X, h - q.Quad.TopRight.Y);
        }
        if (open) Rlgl.End();
        if (blend != DrawBlend.Alpha) Rlgl.SetBlendMode(BlendMode.Alpha);
        // The loop never reaches an index equal to the count, so a light recorded after the last
        // quad is drawn here.
        if (_layerAt == _quads.Count && _hasLight) DrawLight();
        Raylib.EndDrawing();
    }

    void DrawLight()
    {
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.BeginShaderMode(_light);
        var tint = _tint;
        Raylib.SetShaderValue(_light, _tintLocation, &tint, ShaderUniformDataType.Vec4);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), _height, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        // Holds the glyph pages and large textures added by Upload as well as the sheets added by
        // the constructor.
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        if (_hasLight) Raylib.UnloadShader(_light);
    }

    readonly record struct RawQuad(ScreenQuad Quad, Vector4 Uv, Color Color, uint Texture, DrawBlend Blend);

    /// <summary>Packs small textures row by row onto one sheet per filter mode, edges repeated around each.</summary>
    sealed unsafe class SheetPacker
    {
        readonly Dictionary<FilterMode, Sheet> _sheets = [];
        public readonly Texture2D White = WhitePixel();
        public (uint, Vector4) Last;

        static Texture2D WhitePixel()
        {
            var t = new Texture2D(1, 1, "white");
            t.Fill(Meadowkin.Engine.Color.White);
            t.Apply();
            return t;
        }

        public void Add(Texture2D texture)
        {
            if (!_sheets.TryGetValue(texture.FilterMode, out var sheet)) _sheets[texture.FilterMode] = sheet = new Sheet();
            int w = texture.Width + 2 * Padding, h = texture.Height + 2 * Padding;
            // Starts a new row below the tallest cell of the current one. A 32x32 texture takes a
            // 36x36 cell, so 56 fit in a row (2016 pixels) and the 57th starts at Y 36.
            if (sheet.X + w > SheetSize) (sheet.X, sheet.Y, sheet.Row) = (0, sheet.Y + sheet.Row, 0);
            if (sheet.Y + h > SheetSize) throw new InvalidOperationException("The village's small textures do not fit one raw sheet.");
            var pixels = texture.PixelData;
            for (int y = 0; y < h; y++)
            {
                // Clamping repeats the edge pixels into the padding, so bilinear filtering at a
                // border does not pick up a neighbour. With a width of 16, columns 0 to 2 read
                // pixel 0 and columns 17 to 19 read pixel 15.
                int sy = Math.Clamp(y - Padding, 0, texture.Height - 1);
                for (int x = 0; x < w; x++)
                {
                    int sx = Math.Clamp(x - Padding, 0, texture.Width - 1);
                    pixels.Slice((sy * texture.Width + sx) * 4, 4).CopyTo(sheet.Pixels.AsSpan(((sheet.Y + y) * SheetSize + sheet.X + x) * 4));
                }
            }
            const float inv = 1f / SheetSize;
            sheet.Members.Add(texture);
            Last = (0, new Vector4(texture.Width * inv, texture.Height * inv, (sheet.X + Padding) * inv, (sheet.Y + Padding) * inv));
            sheet.X += w;
            sheet.Row = Math.Max(sheet.Row, h);
        }

        /// <summary>Uploads the sheets and gives their members the sheet's texture id.</summary>
        public List<Raylib_cs.Texture2D> Upload(Dictionary<object, (uint Id, Vector4 Map)> placed)
        {
            var uploaded = new List<Raylib_cs.Texture2D>();
            foreach (var (filter, sheet) in _sheets)
            {
                Raylib_cs.Texture2D t;
                fixed (byte* p = sheet.Pixels)
                    t = Raylib.LoadTextureFromImage(new Image { Data = p, Width = SheetSize, Height = SheetSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                Raylib.SetTextureFilter(t, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                // Replaces only the id and keeps the map. Each member must already be in the
                // dictionary, which Place sees to right after Add.
                foreach (var member in sheet.Members) placed[member] = (t.Id, placed[member].Map);
                uploaded.Add(t);
            }
            return uploaded;
        }

        sealed class Sheet
        {
            /// <summary>
            /// Four bytes per pixel, 16 MiB in all, allocated when the first texture of a filter
            /// mode arrives.
            /// </summary>
            public readonly byte[] Pixels = new byte[SheetSize * SheetSize * 4];
            public readonly List<Texture2D> Members = [];
            /// <summary>
            /// X and Y are the corner of the next free cell, and Row is the height of the tallest
            /// cell in the current row, padding included.
            /// </summary>
            public int X, Y, Row;
        }
    }
}
