/*
 * Turns keyword lines into a VideoClip, collecting problems in one list instead of stopping at the
 * first. Load fetches the text from a bundle and gives Parse a texture lookup into that same
 * bundle. Parse goes through the lines in order and fills one frame list, through ReadSheet or one
 * sprite per "frame" line, and builds the clip only once the problem list has proved empty. Order
 * matters, since the "video" line sets the values that the lines after it use.
 */
namespace Meadowkin.Engine;

/// <summary>
/// Reads the text form of a video clip (docs/video.md): a "video" line with the frame rate, then either one
/// "sheet" line or "frame" lines, one per frame. Textures are named as assets and come from
/// <c>texture</c>, usually the bundle that holds the clip. Every problem is reported at once.
/// </summary>
public static class VideoClipText
{
    public static VideoClip Parse(string asset, string text, Func<string, Texture2D?> texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var problems = new AssetProblems(asset);
        var lines = AssetLine.Split(asset, text, problems);
        float fps = 0, pixelsPerUnit = Sprite.DefaultPixelsPerUnit;
        bool sawVideo = false, sawSheet = false;
        var frames = new List<Sprite>();
        foreach (var line in lines)
        {
            switch (line.Keyword)
            {
                // A "video" line that fails this guard falls to the next case, so the rate and
                // scale cannot change midway.
                case "video" when !sawVideo && line == lines[0]:
                    sawVideo = true;
                    fps = line.Float("fps", 0, problems);
                    // The negated test also catches NaN, and a missing fps, which reads as 0.
                    if (!(fps > 0) || float.IsInfinity(fps)) problems.Add(line.Where, "fps=<frames per second> must be a positive number");
                    pixelsPerUnit = line.Float("pixelsPerUnit", Sprite.DefaultPixelsPerUnit, problems);
                    if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) problems.Add(line.Where, "pixelsPerUnit must be a positive number");
                    break;
                case "video":
                    problems.Add(line.Where, "\"video\" comes once, as the first line");
                    break;
                case "sheet" when sawSheet || frames.Count > 0:
                    problems.Add(line.Where, "a clip has one \"sheet\" line or \"frame\" lines, not both");
                    break;
                case "sheet":
                    // Set before reading, so later "frame" lines are refused even when the sheet
                    // yields no frames.
                    sawSheet = true;
                    ReadSheet(line, texture, problems, frames, fps, pixelsPerUnit, asset);
                    break;
                case "frame" when sawSheet:
                    problems.Add(line.Where, "a clip has one \"sheet\" line or \"frame\" lines, not both");
                    break;
                case "frame":
                    // The texture is looked up first, so its problems are reported even when the
                    // scale rules out making a sprite.
                    if (Texture(line, line.Word(1), texture, problems) is { } t && pixelsPerUnit > 0)
                        frames.Add(Sprite.Create(t, pixelsPerUnit));
                    break;
                default:
                    problems.Add(line.Where, $"unknown line \"{line.Keyword}\"; expected video, sheet or frame");
                    break;
            }
        }
        if (!sawVideo) problems.Add(asset, "the first line must be \"video fps=<frames per second>\"");
        // Reported only when nothing else was, since an earlier problem may be why the list is
        // empty.
        if (frames.Count == 0 && problems.Count == 0) problems.Add(asset, "the clip has no frames");
        // Past this point there is at least one frame and fps is positive and finite, as the
        // constructor demands.
        problems.ThrowIfAny();
        return new VideoClip(asset, frames, fps);
    }

    /// <summary>Reads the clip <paramref name="asset"/> and its textures from <paramref name="bundle"/>.</summary>
    public static VideoClip Load(ContentBundle bundle, string asset)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var text = bundle.LoadText(asset) ?? throw new AssetLoadException($"Bundle '{bundle.Name}' has no video clip '{asset}'.");
        // Asking Contains first turns an absent name into null, which Texture reports against its
        // line.
        return Parse(asset, text.Text, name => bundle.Contains(name) ? bundle.Load<Texture2D>(name) : null);
    }

    static void ReadSheet(AssetLine line, Func<string, Texture2D?> texture, AssetProblems problems, List<Sprite> frames,
        float fps, float pixelsPerUnit, string asset)
    {
        // The result goes unchecked because Texture reports an empty name.
        line.TryGet("texture", out var name);
        var sheet = Texture(line, name, texture, problems);
        // Read before the null check on the sheet, so mistakes in the numbers show up together
        // with a missing texture.
        int columns = line.Int("columns", 0, problems), rows = line.Int("rows", 0, problems);
        // Without "frames" each cell is used: 4 columns and 2 rows give 8.
        int count = line.Int("frames", columns * rows, problems);
        if (sheet is null) return;
        // FromSheet throws on these same conditions; checking here ties the message to the line
        // and lets parsing go on.
        if (VideoClip.SheetProblem(sheet, columns, rows, count) is { } problem)
        {
            problems.Add(line.Where, problem);
            return;
        }
        // Only the frames of this temporary clip are kept; Parse builds the final one.
        if (fps > 0 && pixelsPerUnit > 0) frames.AddRange(VideoClip.FromSheet(sheet, columns, rows, count, fps, pixelsPerUnit, asset).Frames);
    }

    /// <summary>
    /// Each null result has already added a problem, so callers just skip the line.
    /// </summary>
    static Texture2D? Texture(AssetLine line, string name, Func<string, Texture2D?> texture, AssetProblems problems)
    {
        if (name.Length == 0)
        {
            problems.Add(line.Where, $"\"{line.Keyword}\" needs a texture asset name");
            return null;
        }
        Texture2D? found;
        // The two exception types caught below become a problem of this line; others reach the
        // caller.
        try { found = texture(name); }
        catch (Exception e) when (e is AssetLoadException or InvalidDataException)
        {
            problems.Add(line.Where, $"texture '{name}' cannot be read: {e.Message}");
            return null;
        }
        if (found is null) problems.Add(line.Where, $"there is no texture '{name}'");
        return found;
    }
}
