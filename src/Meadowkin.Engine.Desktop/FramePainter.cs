using System.Numerics;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through the raylib batch: quads in list order, except that quads
/// of one texture are gathered where nothing they overlap lies between (<see cref="DrawRunPlanner"/>); one
/// texture switch per change of texture, one shader switch per change of custom material; cameras clipped
/// to their rectangles. A camera whose effects read its image draws into a scratch image, and its last such
/// pass writes straight into the frame; effects that are layers are blended over the image where it is.
/// Only when such a camera draws over earlier cameras (it does not clear) is the whole frame drawn
/// off-screen, so that its passes can start from what is beneath it.
/// </summary>
internal sealed unsafe class FramePainter(TextureCache textures, AtlasPageTextures pages, ShaderLibrary shaders) : IDisposable
{
    const int QuadMode = 7; // RL_QUADS
    const int QuadsPerLimitCheck = 64;

    readonly RenderTargets _targets = new();
    readonly List<ShaderProgram> _effectPrograms = [];
    readonly List<DrawCommand> _effectPasses = [];
    readonly DrawRunPlanner _planner = new();
    RunKey[] _keys = new RunKey[256];
    Vector4[] _uvMaps = new Vector4[256];

    /// <summary>Where drawing goes: the window, or one of the off-screen images.</summary>
    enum Target : byte { Screen, Frame, A, B }

    readonly List<bool> _cameraReadsImage = [];
    int _cameraIndex;
    int _height;
    /// <summary>The whole frame is drawn into <see cref="RenderTargets.Frame"/> and copied to the window at the end.</summary>
    bool _frameOffscreen;
    /// <summary>Where the current camera's image is being drawn.</summary>
    Target _image;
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
    Vector4 _lastUvMap;
    int _lastVersion;
    DrawBlend _blend;

    /// <summary>Draw calls of the last frame painted: runs of quads of one texture, shader and blend, and full-screen passes.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Paints into the current frame buffer; call between BeginDrawing and EndDrawing.</summary>
    public void Paint(DrawList list, float time)
    {
        DrawCalls = 0;
        var commands = list.Commands;
        _height = list.ScreenHeight;
        _time = time;
        bool anyReadsImage = ScanCameras(commands);
        _cameraIndex = 0;
        _lastTexture = null;
        _blend = DrawBlend.Alpha;

        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (anyReadsImage) _targets.Ensure(list.ScreenWidth, list.ScreenHeight);
        if (_frameOffscreen)
        {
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
                    _image = Output;
                    if (_cameraReadsImage[_cameraIndex++] && !_frameOffscreen)
                    {
                        _image = Target.A;
                        Bind(Target.A);
                    }
                    BeginClip(c.PixelRect);
                    if (c.ClearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRaylib(c.Color));
                    break;
                case DrawCommandKind.Quad:
                case DrawCommandKind.Glyph:
                    int end = i + 1;
                    while (end < commands.Length && commands[end].Kind is DrawCommandKind.Quad or DrawCommandKind.Glyph) end++;
                    Quads(commands[i..end]);
                    i = end - 1;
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
                    if (_image != Output)
                    {
                        // None of its passes could run: its image still goes to the frame.
                        CopyInto(Output, _image, c.PixelRect, null, null);
                        _image = Output;
                        Bind(Output);
                    }
                    break;
                case DrawCommandKind.BeginOverlay:
                case DrawCommandKind.EndOverlay:
                    Flush();
                    break;
            }
        }
        Flush();
        UseBlend(DrawBlend.Alpha);

        if (_frameOffscreen)
        {
            Raylib.EndTextureMode();
            var full = new Rect(0, 0, list.ScreenWidth, list.ScreenHeight);
            Blit(Target.Frame, full);
        }
    }

    Target Output => _frameOffscreen ? Target.Frame : Target.Screen;

    /// <summary>
    /// Notes for each camera whether an effect reads its image, and whether the frame must be drawn off-screen
    /// (such a camera does not clear, so its passes start from what earlier cameras drew). True when any reads.
    /// </summary>
    bool ScanCameras(ReadOnlySpan<DrawCommand> commands)
    {
        _cameraReadsImage.Clear();
        _frameOffscreen = false;
        bool any = false, clears = true;
        foreach (ref readonly var c in commands)
        {
            if (c.Kind == DrawCommandKind.BeginCamera)
            {
                _cameraReadsImage.Add(false);
                clears = c.ClearFlags == CameraClearFlags.SolidColor;
            }
            else if (c.Kind == DrawCommandKind.Effect && c.ReadsImage && _cameraReadsImage.Count > 0)
            {
                _cameraReadsImage[^1] = true;
                any = true;
                if (!clears) _frameOffscreen = true;
            }
        }
        return any;
    }

    void Bind(Target target)
    {
        if (target == Target.Screen) Raylib.EndTextureMode();
        else Raylib.BeginTextureMode(Texture(target));
    }

    RenderTexture2D Texture(Target target) => target switch
    {
        Target.Frame => _targets.Frame,
        Target.A => _targets.A,
        Target.B => _targets.B,
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "The window is no off-screen image."),
    };

    /// <summary>
    /// The texture a quad draws from and how its coordinates map into it. Default-shader quads whose coordinates
    /// stay inside the texture draw from its atlas page; custom shaders read coordinates as spanning the texture.
    /// </summary>
    uint TextureOf(in DrawCommand c, out Vector4 uvMap)
    {
        var texture = c.Texture;
        uvMap = TextureCache.Identity;
        if (texture is null) return textures.White.Id;
        var uv = c.Uv;
        bool batched = (c.Material is null || c.Material.UsesDefaultShader)
            && uv.X >= 0f && uv.Y >= 0f && uv.Z <= 1f && uv.W <= 1f && uv.X <= 1f && uv.Y <= 1f && uv.Z >= 0f && uv.W >= 0f;
        if (!batched) return textures.Get(texture).Id;
        if (!ReferenceEquals(texture, _lastTexture) || _lastVersion != texture.Version)
        {
            _lastTextureId = textures.GetBatched(texture, out _lastUvMap);
            _lastTexture = texture;
            _lastVersion = texture.Version;
        }
        uvMap = _lastUvMap;
        return _lastTextureId;
    }

    /// <summary>
    /// A stretch of quads between cameras, passes and overlays: each one's texture and key worked out, then drawn
    /// in the planner's order, which gathers quads of one texture where they overlap nothing in between.
    /// </summary>
    void Quads(ReadOnlySpan<DrawCommand> quads)
    {
        if (_keys.Length < quads.Length)
        {
            _keys = new RunKey[Math.Max(quads.Length, _keys.Length * 2)];
            _uvMaps = new Vector4[_keys.Length];
        }
        for (int k = 0; k < quads.Length; k++)
        {
            ref readonly var c = ref quads[k];
            uint texture;
            if (c.Kind == DrawCommandKind.Glyph)
            {
                texture = pages.Get(c.Page!);
                _uvMaps[k] = TextureCache.Identity;
            }
            else texture = TextureOf(c, out _uvMaps[k]);
            bool custom = c.Material is { UsesDefaultShader: false };
            _keys[k] = new RunKey(texture, custom ? c.Material : null, custom ? c.Properties : null, c.Blend);
        }
        foreach (int k in _planner.Plan(quads, _keys.AsSpan(0, quads.Length)))
            Quad(quads[k], _keys[k].Texture, _uvMaps[k]);
    }

    void Quad(in DrawCommand c, uint textureId, Vector4 uvMap)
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
            DrawCalls++;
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
        var uv = c.Uv * new Vector4(uvMap.X, uvMap.Y, uvMap.X, uvMap.Y) + new Vector4(uvMap.Z, uvMap.W, uvMap.Z, uvMap.W);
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
    /// Runs a camera's effect passes in order. A pass that reads the image draws from where the image is into
    /// the other scratch image, the last such pass straight into the frame; a layer is blended over the image
    /// where it is. With the whole frame off-screen, the camera's rectangle is first copied out of it.
    /// </summary>
    void Effects(ReadOnlySpan<DrawCommand> passes, Rect rect)
    {
        Flush();
        _effectPrograms.Clear();
        _effectPasses.Clear();
        int lastReading = -1;
        foreach (ref readonly var pass in passes)
        {
            var program = pass.Material is null ? null : shaders.Get(pass.Material);
            if (program is null) continue;
            if (pass.ReadsImage) lastReading = _effectPrograms.Count;
            _effectPrograms.Add(program);
            _effectPasses.Add(pass);
        }
        if (_effectPrograms.Count == 0) return;

        Raylib.EndScissorMode();
        if (lastReading >= 0 && _image == Output && _frameOffscreen)
        {
            CopyInto(Target.A, Target.Frame, rect, null, null);
            _image = Target.A;
        }
        for (int k = 0; k < _effectPrograms.Count; k++)
        {
            var pass = _effectPasses[k];
            if (pass.ReadsImage)
            {
                var target = k == lastReading ? Output : _image == Target.A ? Target.B : Target.A;
                CopyInto(target, _image, rect, _effectPrograms[k], pass.Material);
                _image = target;
            }
            else DrawLayer(_image, rect, _effectPrograms[k], pass.Material!, pass.Blend);
        }
        Bind(_image);
        BeginClip(rect);
    }

    /// <summary>Draws a rectangle of <paramref name="source"/> into the same place of <paramref name="target"/>, through the program when one is given.</summary>
    void CopyInto(Target target, Target source, Rect rect, ShaderProgram? program, Material? material)
    {
        Bind(target);
        BeginClip(rect);
        // Blending is switched before the effect's textures are bound: a switch draws the pending batch, and
        // drawing a batch unbinds the extra textures a shader was given.
        var blend = _blend;
        UseBlend(DrawBlend.Opaque);
        if (program is not null) BeginPass(program, material!, rect);
        Blit(source, rect);
        if (program is not null) Raylib.EndShaderMode();
        UseBlend(blend);
        Raylib.EndScissorMode();
    }

    /// <summary>A layer pass: the program's output over the camera's rectangle, blended onto what <paramref name="target"/> holds.</summary>
    void DrawLayer(Target target, Rect rect, ShaderProgram program, Material material, DrawBlend blend)
    {
        Bind(target);
        BeginClip(rect);
        var previous = _blend;
        UseBlend(blend);
        BeginPass(program, material, rect);
        var white = textures.White;
        DrawCalls++;
        var dst = new Rectangle(rect.X, _height - rect.Y - rect.Height, rect.Width, rect.Height);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, white.Width, white.Height), dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        UseBlend(previous);
        Raylib.EndScissorMode();
    }

    void BeginPass(ShaderProgram program, Material material, Rect rect)
    {
        Raylib.BeginShaderMode(program.Shader);
        program.Apply(material.Properties, textures);
        program.SetFloat("_Time", _time);
        program.SetVector2("_ScreenSize", new Vector2(rect.Width, rect.Height));
    }

    /// <summary>Copies a rectangle of an off-screen image to the same place of the current target.</summary>
    void Blit(Target source, Rect rect)
    {
        // A copy, not a blend: wherever something translucent was drawn the off-screen image's alpha is below 1,
        // and blending it over the cleared target would darken those places.
        var blend = _blend;
        UseBlend(DrawBlend.Opaque);
        // Off-screen images are stored bottom row first; a negative source height reads them upright.
        var src = new Rectangle(rect.X, rect.Y, rect.Width, -rect.Height);
        var dst = new Rectangle(rect.X, _height - rect.Y - rect.Height, rect.Width, rect.Height);
        DrawCalls++;
        Raylib.DrawTexturePro(Texture(source).Texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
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
