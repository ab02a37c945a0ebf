using System.Numerics;

namespace Meadowkin.Engine;

public enum RecordedKind { Camera, Sprite, Mesh, Text, Other, Effect, Overlay }

/// <summary>
/// One thing drawn in a frame: a camera starting, one renderer's quads taken together, an effect pass, or
/// the quads of one overlay item (a UI object; <see cref="Camera"/> is null for those).
/// <see cref="ScreenRect"/> is in screen pixels, origin bottom-left.
/// </summary>
public sealed record RecordedDraw(
    RecordedKind Kind,
    Camera? Camera,
    Renderer? Renderer,
    string Name,
    Texture2D? Texture,
    string? Text,
    Rect ScreenRect,
    Color Color,
    Material? Material,
    int QuadCount,
    IOverlayItem? Owner = null,
    int GlyphCount = 0)
{
    public Vector2 Center => ScreenRect.Center;
    public Sprite? Sprite => (Renderer as SpriteRenderer)?.Sprite;
}

/// <summary>Records what the headless backend's cameras drew each frame, for tests to assert on.</summary>
public sealed class DrawRecorder : IDisposable
{
    readonly HeadlessBackend _backend;
    readonly List<RecordedDraw> _draws = [];

    public DrawRecorder(HeadlessBackend backend)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        backend.Drawing += Record;
    }

    /// <summary>The last frame's draws in drawing order.</summary>
    public IReadOnlyList<RecordedDraw> Draws => _draws;

    /// <summary>The clock's frame count of the last recorded frame.</summary>
    public long Frame { get; private set; }

    public int FramesRecorded { get; private set; }

    /// <summary>Renderer draws only (no camera or effect entries).</summary>
    public IEnumerable<RecordedDraw> Renderers => _draws.Where(d => d.Renderer != null);

    /// <summary>Scene object names of the renderers drawn, in order.</summary>
    public IReadOnlyList<string> DrawOrder => Renderers.Select(d => d.Name).ToList();

    /// <summary>Overlay draws (the UI), in drawing order.</summary>
    public IEnumerable<RecordedDraw> Overlay => _draws.Where(d => d.Kind == RecordedKind.Overlay);

    /// <summary>The first overlay draw of the item named <paramref name="name"/>, or null.</summary>
    public RecordedDraw? FindOverlay(string name) => _draws.FirstOrDefault(d => d.Kind == RecordedKind.Overlay && d.Name == name);

    /// <summary>The first draw of the scene object named <paramref name="name"/>, or null.</summary>
    public RecordedDraw? Find(string name) => _draws.FirstOrDefault(d => d.Renderer != null && d.Name == name);

    void Record(Engine engine)
    {
        _draws.Clear();
        var list = _backend.DrawList;
        Frame = list.Frame;
        FramesRecorded++;
        var commands = list.Commands;
        int i = 0;
        while (i < commands.Length)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.BeginCamera:
                    _draws.Add(new RecordedDraw(RecordedKind.Camera, c.Camera, null, c.Camera!.Name, null, null, c.PixelRect,
                        c.ClearFlags == CameraClearFlags.SolidColor ? c.Color : Color.Clear, null, 0));
                    i++;
                    break;
                case DrawCommandKind.Effect:
                    _draws.Add(new RecordedDraw(RecordedKind.Effect, c.Camera, null, c.Material?.Shader ?? "", null, null, c.PixelRect, Color.White, c.Material, 0));
                    i++;
                    break;
                case DrawCommandKind.Quad:
                case DrawCommandKind.Glyph:
                    i = c.Camera is null ? RecordOverlayItem(commands, i) : RecordRenderer(commands, i);
                    break;
                default:
                    i++;
                    break;
            }
        }
    }

    /// <summary>Takes the run of quads from one renderer as one draw.</summary>
    int RecordRenderer(ReadOnlySpan<DrawCommand> commands, int start)
    {
        ref readonly var first = ref commands[start];
        var renderer = first.Renderer!;
        var bounds = first.Quad.BoundingRect;
        int end = start + 1;
        while (end < commands.Length && (commands[end].Kind is DrawCommandKind.Quad or DrawCommandKind.Glyph)
               && ReferenceEquals(commands[end].Renderer, renderer))
        {
            var r = commands[end].Quad.BoundingRect;
            bounds = Rect.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
            end++;
        }
        var kind = renderer switch
        {
            SpriteRenderer => RecordedKind.Sprite,
            MeshRenderer => RecordedKind.Mesh,
            TextRenderer => RecordedKind.Text,
            _ => RecordedKind.Other,
        };
        string? text = (renderer as TextRenderer)?.Text;
        _draws.Add(new RecordedDraw(kind, first.Camera, renderer, renderer.Name, first.Texture, text, bounds, first.Color, first.Material, end - start));
        return end;
    }

    /// <summary>Takes the run of overlay quads from one item as one draw.</summary>
    int RecordOverlayItem(ReadOnlySpan<DrawCommand> commands, int start)
    {
        ref readonly var first = ref commands[start];
        var owner = first.Owner;
        var bounds = first.Quad.BoundingRect;
        int glyphs = first.Kind == DrawCommandKind.Glyph ? 1 : 0;
        int end = start + 1;
        while (end < commands.Length && (commands[end].Kind is DrawCommandKind.Quad or DrawCommandKind.Glyph)
               && commands[end].Camera is null && ReferenceEquals(commands[end].Owner, owner))
        {
            var r = commands[end].Quad.BoundingRect;
            bounds = Rect.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
            if (commands[end].Kind == DrawCommandKind.Glyph) glyphs++;
            end++;
        }
        _draws.Add(new RecordedDraw(RecordedKind.Overlay, null, null, owner?.Name ?? "", first.Texture, owner?.Text, bounds,
            first.Color, first.Material, end - start, owner, glyphs));
        return end;
    }

    public void Dispose() => _backend.Drawing -= Record;
}
