/*
 * Checks how ColorGradient.Parse reads a text of position:colour keys and how Evaluate blends
 * between them, and that one parse error collects the problems of the whole text.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.Effects;

public class ColorGradientTests
{
    [Theory]
    [InlineData(-1f, 0.2f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.35f, 0.6f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    public void Keys_blend_linearly_and_hold_their_colour_beyond_the_ends(float at, float red)
    {
        var gradient = ColorGradient.Parse("0.2:#333333 0.5:#FF0000 1:#000000", "test");
        // Hex 33 is 51/255 = 0.2, the red of the first key. At 0.35, halfway from 0.2 to 0.5, red
        // is halfway from 0.2 to 1, which gives 0.6.
        var expected = at <= 0.2f ? 0.2f : red;
        Assert.Equal(expected, gradient.Evaluate(at).R, 2);
    }

    [Fact]
    public void A_broken_gradient_names_its_source_and_every_bad_key()
    {
        // Key 4 fails against the 0.4 of key 3, so a position counts for the order even when its
        // colour is bad.
        var error = Assert.Throws<FormatException>(() => ColorGradient.Parse("0:#000000 half:#FFFFFF 0.4:#12 0.3:#FFFFFF nocolon", "daylight/summer"));
        Assert.StartsWith("Colour gradient 'daylight/summer' has 4 problem(s)", error.Message);
        Assert.Contains("key 2 'half:#FFFFFF': the position must be a number in [0, 1]", error.Message);
        Assert.Contains("key 3 '0.4:#12': '#12' is not a colour", error.Message);
        Assert.Contains("key 4 '0.3:#FFFFFF': positions must not decrease", error.Message);
        Assert.Contains("key 5 'nocolon'", error.Message);
        Assert.Throws<FormatException>(() => ColorGradient.Parse("  ", "empty"));
    }
}
