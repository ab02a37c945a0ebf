/*
 * Checks the parser that turns the text description of a video clip into frames, either cut from
 * one sheet or taken from single textures. Textures stands in for the asset lookup and returns
 * null for an unknown name. Sheet paints each cell in a colour derived from its number, so a test
 * can tell from one pixel which cell a frame was cut from. Faulty texts must raise a single
 * exception that lists their problems.
 */
namespace Meadowkin.Engine.Tests.Video;

public class VideoClipTextTests
{
    // A 4x2 sheet of 16-pixel cells; each cell has its own colour, numbered left to right, top row first.
    static Texture2D Sheet()
    {
        var sheet = new Texture2D(64, 32, "walk.png");
        // Pixel rows count from the bottom while cells count from the top, hence 31 - y. Pixel
        // (20, 5) gives 26 / 16 = 1, times 4, plus 20 / 16 = 1: cell 5.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                sheet.SetPixel(x, y, CellColour((31 - y) / 16 * 4 + x / 16));
        return sheet;
    }

    /// <summary>
    /// Steps of 30 keep the eight cells distinct and within a byte: cell 7 gives 210.
    /// </summary>
    static Color CellColour(int cell) => Color.FromBytes((byte)(cell * 30), 0, 0, 255);

    static Texture2D? Textures(string name) => name switch
    {
        "walk.png" => Sheet(),
        "still.png" => new Texture2D(8, 8, "still.png"),
        _ => null,
    };

    [Fact]
    public void A_sheet_is_cut_left_to_right_from_the_top_row()
    {
        var clip = VideoClipText.Parse("walk.video", "# walking\nvideo fps=12 pixelsPerUnit=16\nsheet texture=walk.png columns=4 rows=2 frames=6\n", Textures);
        Assert.Equal(6, clip.FrameCount);
        Assert.Equal(12, clip.FrameRate);
        // 6 frames at 12 per second last half a second; the sheet's last two cells stay unused.
        Assert.Equal(0.5, clip.Length, 9);
        for (int i = 0; i < 6; i++)
        {
            var frame = clip.Frames[i];
            // Cells of 16 pixels at 16 pixels per unit are one unit wide and high.
            Assert.Equal(new System.Numerics.Vector2(1, 1), frame.Size);
            // Adding 8 samples the middle of the cell, well away from its neighbours.
            Assert.Equal(CellColour(i), frame.Texture.GetPixel((int)frame.Rect.X + 8, (int)frame.Rect.Y + 8));
        }
    }

    [Fact]
    public void Frame_lines_give_one_sprite_each()
    {
        var clip = VideoClipText.Parse("blink.video", "video fps=2\nframe still.png\nframe walk.png\n", Textures);
        Assert.Equal(["still.png", "walk.png"], clip.Frames.Select(f => f.Texture.Name));
    }

    [Theory]
    [InlineData("sheet texture=walk.png columns=4 rows=2", "blink.video: the first line must be \"video fps=<frames per second>\"")]
    [InlineData("video fps=0\nframe still.png", "blink.video:1: fps=<frames per second> must be a positive number")]
    [InlineData("video fps=5\nframe gone.png\nframe", "blink.video:2: there is no texture 'gone.png'|blink.video:3: \"frame\" needs a texture asset name")]
    [InlineData("video fps=5\nsheet texture=walk.png columns=5 rows=2", "blink.video:2: texture 'walk.png' (64x32) does not split into 5x2 equal cells")]
    [InlineData("video fps=5\nsheet texture=walk.png columns=4 rows=2 frames=9", "blink.video:2: frames=9 must be between 1 and the 8 cells of the sheet")]
    [InlineData("video fps=5\nframe still.png\nsheet texture=walk.png columns=4 rows=2\nvideo fps=3\nmovie",
        "blink.video:3: a clip has one \"sheet\" line or \"frame\" lines, not both|blink.video:4: \"video\" comes once, as the first line|blink.video:5: unknown line \"movie\"; expected video, sheet or frame")]
    [InlineData("video fps=5", "blink.video: the clip has no frames")]
    public void Every_problem_of_a_clip_is_reported_with_its_line(string text, string problems)
    {
        // Parsing goes on after a bad line, so the problems arrive together in line order. Those
        // that concern the whole clip carry no line number, and "no frames" is not added when the
        // sheet or frame lines themselves failed.
        var error = Assert.Throws<AssetFormatException>(() => VideoClipText.Parse("blink.video", text, Textures));
        Assert.Equal(problems.Split('|'), error.Problems.Select(p => p.ToString()));
    }
}
