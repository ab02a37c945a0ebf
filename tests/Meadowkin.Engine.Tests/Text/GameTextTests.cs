using System.Text;
using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

public class GameTextTests
{
    /// <summary>Every text the game shows must be drawable in the machine's font: a box on screen is a bug.</summary>
    [Fact]
    public void Every_character_of_the_games_texts_has_a_glyph()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Text", "GameTexts.txt"), Encoding.UTF8);
        Assert.NotEmpty(lines);
        var font = SystemFont.Font;
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
            foreach (var rune in line.EnumerateRunes())
                if (rune.Value >= 0x80 && !font.HasGlyphWithFallbacks(rune.Value))
                    missing.Add($"U+{rune.Value:X4} '{rune}' in \"{line}\"");

        Assert.True(missing.Count == 0, $"Font '{font}' lacks:\n" + string.Join('\n', missing));
    }
}
