/*
 * Checks the TILE_FORM values, which are sums of bits, and the TileForms rule that reduces them.
 * In the examples a "c" part is dropped when an "s" part shares one of its letters. Normalise
 * applies the rule to any mask, while NormaliseListed changes only masks that the enumeration
 * lists.
 */
namespace Meadowkin.Shell.Tests.World;

public class TileFormTests
{
    [Fact]
    public void The_form_enumeration_has_every_name_once_with_its_bit_sum()
    {
        var names = Enum.GetNames<TILE_FORM>();
        Assert.Equal(132, names.Length);
        var bits = new Dictionary<string, int> { ["sU"] = 1, ["sD"] = 2, ["sL"] = 4, ["sR"] = 8, ["cUL"] = 16, ["cUR"] = 32, ["cLD"] = 64, ["cRD"] = 128 };
        foreach (var name in names)
        {
            if (name is "none" or "center") continue;
            // Splits a name into its parts and adds their bits: cULcURsL gives cUL, cUR and sL, so
            // 16 + 32 + 4 = 52.
            int sum = System.Text.RegularExpressions.Regex.Matches(name, "[sc][A-Z]+?(?=[sc]|$)").Sum(m => bits[m.Value]);
            Assert.True(sum == (int)Enum.Parse<TILE_FORM>(name), name);
        }
        // Two names with one value would pass the sum check if both spelled the same bits in
        // another order; counting distinct values rules that out.
        Assert.Equal(132, Enum.GetValues<TILE_FORM>().Distinct().Count());
    }

    [Fact]
    public void Every_raw_combination_normalises_by_the_rule()
    {
        int raw = 0;
        foreach (var form in Enum.GetValues<TILE_FORM>())
        {
            int mask = (int)form;
            if (mask <= 0) continue;
            Assert.Equal(TileForms.Normalise(mask), TileForms.NormaliseListed(mask));
            if (TileForms.IsRaw(mask))
            {
                raw++;
                Assert.NotEqual(mask, TileForms.NormaliseListed(mask));
            }
        }
        Assert.Equal(84, raw);
        Assert.Equal(21, TileForms.NormaliseListed(21)); // not listed, not normalised: unchanged
        // 21 is 1 + 4 + 16, that is sU, sL and cUL; dropping cUL leaves 5.
        Assert.Equal((int)TILE_FORM.sUsL, TileForms.Normalise(21)); // by the rule, any mask
        Assert.False(TileForms.IsRaw(-1));
        Assert.False(TileForms.IsRaw(300));
    }

    [Theory]
    [InlineData(TILE_FORM.cULsU, TILE_FORM.sU)]
    [InlineData(TILE_FORM.cULcURsL, TILE_FORM.sLcUR)]
    [InlineData(TILE_FORM.cULcURcLDcRDsR, TILE_FORM.sRcULcLD)]
    [InlineData(TILE_FORM.cRDsLsUsD, TILE_FORM.sUsLsD)]
    public void Listed_examples(TILE_FORM raw, TILE_FORM normal) => Assert.Equal((int)normal, TileForms.NormaliseListed((int)raw));
}
