using System.Numerics;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through the raylib batch: quads in list order, one texture
/// switch per change of texture, one shader switch per change of custom material; cameras clipped to
/// their rectangles; a camera's screen effects as full-screen passes over an off-screen copy.
/// </summary>
internal sealed unsafe class FramePainter(TextureCache textures, AtlasPageTextures pages, ShaderLibrary shaders) : IDisposable
{
    const int QuadMode = 7; // RL_QUADS
    const int QuadsPerLimitCheck = 64;

    readonly RenderTargets _targets = new();
    readonly List<ShaderProgram> _effectPrograms = [];
    readonly List<Material> _effectMaterials = [];

    int _height;
    bool _offscreen;
    float _time;

    // Batch state.
    bool _inQuads;
    uint _textureId;
    int _sinceLimitCheck;
    ShaderProgram? _program;
    Material? _material;
    MaterialPropertyBlock? _properties;
    Meadowkin.Engine.Texture2D? _lastTexture;
    uint _lastTextureId;
    DrawBlend _blend;

    /// <summary>Paints into the current frame buffer; call between BeginDrawing and EndDrawing.</summary>
    public void Paint(DrawList list, float time)
    {
        var commands = list.Commands;
        _height = list.ScreenHeight;
        _time = time;
        _offscreen = NeedsOffscreen(commands);
        _lastTexture = null;
        _blend = DrawBlend.Alpha;

        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (_offscreen)
        {
            _targets.Ensure(list.ScreenWidth, list.ScreenHeight);
            Raylib.BeginTextureMode(_targets.Frame);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }

        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginCamera:
                    Flush();
                    BeginClip(c.PixelRect);
                    if (c.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRaylib(c.Color));
                    break;
                case DrawCommandKind.Quad:
                    Quad(c, TextureOf(c.Texture));
                    break;
                case DrawCommandKind.Glyph:
                    Quad(c, pages.Get(c.Page!));
                    break;
                case DrawCommandKind.Effect:
                    int n = 1;
                    while (i + n < commands.Length && commands[i + n].Kind == DrawCommandKind.Effect) n++;
                    Effects(commands.Slice(i, n), c.PixelRect);
                    i += n - 1;
                    break;
                case DrawCommandKind.EndCamera:
                    Flush();
                    Raylib.EndScissorMode();
                    break;
                case DrawCommandKind.BeginOverlay:
                case DrawCommandKind.EndOverlay:
                    Flush();
                    break;
            }
        }
        Flush();
        UseBlend(DrawBlend.Alpha);

        if (_offscreen)
        {
            Raylib.EndTextureMode();
            var full = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight);
            Blit(_targets.Frame, full);
        }
    }

    static bool NeedsOffscreen(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawCommandKind.BeginCamera && c.EffectCount > 0) return true;
        return false;
    }

    uint TextureOf(Meadowkin.Engine.Texture2D? texture)
    {
        if (texture is null) return textures.White.Id;
        if (ReferenceEquals(texture, _lastTexture) && texture.Backend is GpuTexture { Version: var v } && v == texture.Version)
            return _lastTextureId;
        _lastTexture = texture;
        _lastTextureId = textures.Get(texture).Id;
        return _lastTextureId;
    }

    void Quad(in DrawCommand c, uint textureId)
    {
        if (c.Blend != _blend)
        {
            Flush();
            UseBlend(c.Blend);
        }
        UseMaterial(c.Material, c.Properties);
        if (!_inQuads || textureId != _textureId)
        {
            if (_inQuads) Rlgl.End();
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(QuadMode);
            _inQuads = true;
            _textureId = textureId;
            _sinceLimitCheck = QuadsPerLimitCheck;
        }
        if (_sinceLimitCheck >= QuadsPerLimitCheck)
        {
            // Room for the next run of quads, so the vertex calls below never flush.
            Rlgl.CheckRenderBatchLimit(4 * QuadsPerLimitCheck);
            _sinceLimitCheck = 0;
        }
        _sinceLimitCheck++;

        var col = c.Color;
        FastRlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
        var uv = c.Uv;
        float h = _height;
        ref readonly var q = ref c.Quad;
        FastRlgl.TexCoord2f(uv.X, uv.Y);
        FastRlgl.Vertex2f(q.TopLeft.X, h - q.TopLeft.Y);
        FastRlgl.TexCoord2f(uv.X, uv.W);
        FastRlgl.Vertex2f(q.BottomLeft.X, h - q.BottomLeft.Y);
        FastRlgl.TexCoord2f(uv.Z, uv.W);
        FastRlgl.Vertex2f(q.BottomRight.X, h - q.BottomRight.Y);
        FastRlgl.TexCoord2f(uv.Z, uv.Y);
        FastRlgl.Vertex2f(q.TopRight.X, h - q.TopRight.Y);
    }

    /// <summary>Switches shader when the quad's material differs from the batch's; default-shader materials share the batch.</summary>
    void UseMaterial(Material? material, MaterialPropertyBlock? properties)
    {
        ShaderProgram? program = null;
        if (material is not null && !material.UsesDefaultShader) program = shaders.Get(material);
        if (program is null)
        {
            if (_program is null) return;
        }
        else if (ReferenceEquals(program, _program) && ReferenceEquals(material, _material) && ReferenceEquals(properties, _properties))
            return;

        Flush();
        if (program is null) return;
        Raylib.BeginShaderMode(program.Shader);
        program.Apply(material!.Properties, textures);
        if (properties is not null) program.Apply(properties.Properties, textures);
        program.SetFloat("_Time", _time);
        _program = program;
        _material = material;
        _properties = properties;
    }

    // GL blend factors and equation for the modes raylib has no preset for.
    const int GlZero = 0, GlOne = 1, GlOneMinusSrcColor = 0x0301, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Switches blending; call with the batch flushed.</summary>
    void UseBlend(DrawBlend blend)
    {
        if (blend == _blend) return;
        Rlgl.DrawRenderBatchActive();
        switch (blend)
        {
            case DrawBlend.Additive: Rlgl.SetBlendMode(BlendMode.Additive); break;
            case DrawBlend.Multiply: Rlgl.SetBlendMode(BlendMode.Multiplied); break;
            case DrawBlend.Screen: SetBlendFactors(GlOne, GlOneMinusSrcColor); break;
            case DrawBlend.Opaque: SetBlendFactors(GlOne, GlZero); break;
            case DrawBlend.Erase: SetBlendFactors(GlZero, GlOneMinusSrcAlpha); break;
            default: Rlgl.SetBlendMode(BlendMode.Alpha); break;
        }
        _blend = blend;
    }

    static void SetBlendFactors(int source, int destination)
    {
        Rlgl.SetBlendFactors(source, destination, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    /// <summary>Ends the open quad run and custom shader, drawing what the batch holds.</summary>
    void Flush()
    {
        if (_inQuads)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            _inQuads = false;
        }
        if (_program is not null)
        {
            Raylib.EndShaderMode();
            _program = null;
            _material = null;
            _properties = null;
        }
    }

    /// <summary>
    /// Runs a camera's effect passes: its rectangle of the frame is copied out, then each pass draws from
    /// the last result into the other scratch image, the final pass back into the frame.
    /// </summary>
    void Effects(ReadOnlySpan<DrawCommand> passes, Rect rect)
    {
        Flush();
        _effectPrograms.Clear();
        _effectMaterials.Clear();
        foreach (ref readonly var pass in passes)
        {
            var program = pass.Material is null ? null : shaders.Get(pass.Material);
            if (program is null) continue;
            _effectPrograms.Add(program);
            _effectMaterials.Add(pass.Material!);
        }
        if (_effectPrograms.Count == 0) return;

        Raylib.EndScissorMode();
        Raylib.EndTextureMode();

        var source = _targets.A;
        DrawInto(source, _targets.Frame, rect, null, null);
        for (int k = 0; k < _effectPrograms.Count; k++)
        {
            bool last = k == _effectPrograms.Count - 1;
            var target = last ? _targets.Frame : source.Id == _targets.A.Id ? _targets.B : _targets.A;
            DrawInto(target, source, rect, _effectPrograms[k], _effectMaterials[k]);
            source = target;
        }

        Raylib.BeginTextureMode(_targets.Frame);
        BeginClip(rect);
    }

    void DrawInto(RenderTexture2D target, RenderTexture2D source, Rect rect, ShaderProgram? program, Material? material)
    {
        Raylib.BeginTextureMode(target);
        BeginClip(rect);
        // Blending is switched before the effect's textures are bound: a switch draws the pending batch, and
        // drawing a batch unbinds the extra textures a shader was given.
        var blend = _blend;
        UseBlend(DrawBlend.Opaque);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            program.Apply(material!.Properties, textures);
            program.SetFloat("_Time", _time);
            program.SetVector2("_ScreenSize", new Vector2(rect.Width, rect.Height));
        }
        Blit(source, rect);
        if (program is not null) Raylib.EndShaderMode();
        UseBlend(blend);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies a rectangle of an off-screen image to the same place of the current target.</summary>
    void Blit(RenderTexture2D source, Rect rect)
    {
        // A copy, not a blend: wherever something translucent was drawn the off-screen image's alpha is below 1,
        // and blending it over the cleared target would darken those places.
        var blend = _blend;
        UseBlend(DrawBlend.Opaque);
        // Off-screen images are stored bottom row first; a negative source height reads them upright.
        var src = new Rectangle(rect.X, rect.Y, rect.Width, -rect.Height);
        var dst = new Rectangle(rect.X, _height - rect.Y - rect.Height, rect.Width, rect.Height);
        Raylib.DrawTexturePro(source.Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        UseBlend(blend);
    }

    void BeginClip(Rect rect)
    {
        int x = (int)MathF.Round(rect.X), w = (int)MathF.Round(rect.Width), hh = (int)MathF.Round(rect.Height);
        int top = _height - (int)MathF.Round(rect.Y) - hh;
        Raylib.BeginScissorMode(x, top, w, hh);
    }

    static Raylib_cs.Color ToRaylib(Meadowkin.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => _targets.Dispose();
}
