/*
 * Runs locator, atlas and layout together once on a short line of mixed Chinese and Latin text.
 */
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class SmokeTests
{
    [Fact]
    public void Lays_out_chinese()
    {
        var layout = new TextLayout(new GlyphAtlas());
        var output = new List<PlacedGlyph>();
        var result = layout.Layout("是否退出游戏? Yes", SystemFont.Font, 24, new TextLayoutOptions(), output);
        Assert.Equal(1, result.LineCount);
        // Six Chinese characters, the question mark and three letters make 10; the space places no
        // glyph.
        Assert.Equal(10, output.Count);
        Assert.True(result.Width > 100);
    }
}
