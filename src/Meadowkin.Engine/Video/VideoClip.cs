using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// A clip that a <see cref="VideoPlayer"/> plays: a sequence of sprites shown at a fixed frame rate. There is no
/// video decoder here, so clips are frame sequences, cut from a sprite sheet or listed one sprite per frame; the
/// text form is read by <see cref="VideoClipText"/>.
/// </summary>
public sealed class VideoClip
{
    readonly Sprite[] _frames;

    public VideoClip(string name, IReadOnlyList<Sprite> frames, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException($"Video clip '{name}' needs at least one frame.", nameof(frames));
        if (!(frameRate > 0) || float.IsInfinity(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"Video clip '{name}': the frame rate must be a positive number.");
        _frames = new Sprite[frames.Count];
        for (int i = 0; i < _frames.Length; i++)
            _frames[i] = frames[i] ?? throw new ArgumentException($"Video clip '{name}': frame {i} is missing.", nameof(frames));
        Name = name ?? "";
        FrameRate = frameRate;
    }

    public string Name { get; }
    public float FrameRate { get; }
    public IReadOnlyList<Sprite> Frames => _frames;
    public int FrameCount => _frames.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double Length => _frames.Length / (double)FrameRate;

    internal Sprite FrameSprite(int index) => _frames[index];

    /// <summary>
    /// Cuts <paramref name="frameCount"/> frames from a sheet of <paramref name="columns"/> × <paramref name="rows"/>
    /// equal cells, read as text is: left to right, top row first. Each frame's pivot is its centre.
    /// </summary>
    public static VideoClip FromSheet(Texture2D sheet, int columns, int rows, int frameCount, float frameRate,
        float pixelsPerUnit = Sprite.DefaultPixelsPerUnit, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        name ??= sheet.Name;
        if (SheetProblem(sheet, columns, rows, frameCount) is { } problem)
            throw new ArgumentException($"Video clip '{name}': {problem}.");
        int w = sheet.Width / columns, h = sheet.Height / rows;
        var frames = new Sprite[frameCount];
        for (int i = 0; i < frameCount; i++)
        {
            int column = i % columns, row = i / columns;
            // Sprite rectangles count from the bottom; the sheet's first row is its top one.
            var rect = new Rect(column * w, sheet.Height - (row + 1) * h, w, h);
            frames[i] = Sprite.Create(sheet, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit, $"{name} {i}");
        }
        return new VideoClip(name, frames, frameRate);
    }

    internal static string? SheetProblem(Texture2D sheet, int columns, int rows, int frameCount)
    {
        if (columns <= 0 || rows <= 0) return $"a sheet needs at least one column and one row, got {columns}x{rows}";
        if (sheet.Width % columns != 0 || sheet.Height % rows != 0)
            return $"texture '{sheet.Name}' ({sheet.Width}x{sheet.Height}) does not split into {columns}x{rows} equal cells";
        if (frameCount <= 0 || frameCount > columns * rows)
            return $"frames={frameCount} must be between 1 and the {columns * rows} cells of the sheet";
        return null;
    }
}
