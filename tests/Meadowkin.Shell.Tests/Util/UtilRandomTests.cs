/*
 * Checks the shell's static helpers for chance, weighted picks and splits, position indices,
 * clamping and parsing, with no engine running. Tests that count or range-check random results
 * first seed the process-wide SharedRandom, so their draws repeat from run to run. The others
 * assert exact results that hold whatever is drawn.
 */
using System.Numerics;
using Meadowkin.Engine;
using U = Meadowkin.Shell.Util;

namespace Meadowkin.Shell.Tests.Utilities;

public class UtilRandomTests
{
    [Fact]
    public void Probability_edges_are_certain()
    {
        SharedRandom.Seed(3);
        for (int i = 0; i < 2000; i++)
        {
            // Repeated so that a boundary slip showing only on the lowest or highest draw would
            // surface.
            Assert.True(U.Probability(100));
            Assert.False(U.Probability(0));
            Assert.False(U.Probability(0, isMaxProb: true));
            Assert.True(U.ProbabilityFloat(1f));
            Assert.False(U.ProbabilityFloat(-0.1f));
        }
    }

    [Fact]
    public void Probability_hits_about_its_share()
    {
        SharedRandom.Seed(4);
        int hits = 0, maxHits = 0;
        for (int i = 0; i < 20000; i++)
        {
            if (U.Probability(30)) hits++;
            if (U.Probability(60, isMaxProb: true)) maxHits++;
        }
        // 30% of 20000 is 6000 expected hits; the margin of 400 is about six standard deviations.
        Assert.InRange(hits, 5600, 6400);
        Assert.InRange(maxHits, 5600, 6400); // the chance itself averages 30 of 60
    }

    [Theory]
    [InlineData(new[] { 0, 0 }, -1)]
    [InlineData(new[] { 0, 5 }, 1)]
    [InlineData(new[] { 5, 0 }, 0)]
    [InlineData(new int[0], -1)]
    public void RandomByWeight_certain_cases(int[] weights, int expected)
    {
        // No seed is needed: at most one weight is positive, so the result is either that index or
        // -1 for nothing to pick.
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(expected, U.RandomByWeight(weights));
            Assert.Equal(expected, U.RandomByWeight(weights.ToList()));
        }
        // The casts choose between the array and list overloads, which a bare null would leave
        // ambiguous.
        Assert.Equal(-1, U.RandomByWeight((int[]?)null));
        Assert.Equal(-1, U.RandomByWeight((List<int>?)null));
    }

    [Fact]
    public void RandomByWeight_sums_weights_beyond_the_int_range()
    {
        SharedRandom.Seed(3);
        var counts = new int[3];
        // The weights total 4294967294, which would wrap to -2 in an int. A result of -1 would
        // also fail here, as an array index out of range.
        for (int i = 0; i < 400; i++) counts[U.RandomByWeight(new[] { int.MaxValue, int.MaxValue, 0 })]++;
        Assert.Equal(0, counts[2]);
        Assert.InRange(counts[1], 150, 250);
    }

    [Fact]
    public void RandomByWeight_follows_the_weights()
    {
        SharedRandom.Seed(8);
        var counts = new int[3];
        for (int i = 0; i < 30000; i++) counts[U.RandomByWeight(new[] { 1, 0, 2 })]++;
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2] / (double)counts[0], 1.8, 2.2);
    }

    [Fact]
    public void GetNumByWeight_carries_fractions_between_calls()
    {
        List<float>? carries = [0, 0];
        // Weights 1 and 3 split 2 into 0.5 and 1.5. Only the whole parts 0 and 1 are handed out,
        // so this call gives 1 rather than 2, and each 0.5 is carried.
        Assert.Equal([0, 1], U.GetNumByWeight(2, [1, 3], ref carries));
        Assert.Equal([0.5f, 0.5f], carries);
        // The same shares plus the carries make exactly 1 and 2, so the two calls together hand
        // out the full 4.
        Assert.Equal([1, 2], U.GetNumByWeight(2, [1, 3], ref carries));
        Assert.Equal([0f, 0f], carries);
    }

    /// <summary>
    /// In order: zero sum, null weights, null carries, a carry list shorter than the weights, and
    /// two weight lists that total zero. The 0.25 would reveal a carry being reset.
    /// </summary>
    public static TheoryData<int, List<int>?, List<float>?> BadSplits => new()
    {
        { 0, [1, 3], [0.25f, 0] },
        { 5, null, [0.25f, 0] },
        { 5, [1, 3], null },
        { 5, [1, 3], [0.25f] },
        { 5, [0, 0], [0.25f, 0] },
        { 5, [2, -2], [0.25f, 0] },
    };

    [Theory]
    [MemberData(nameof(BadSplits))]
    public void GetNumByWeight_rejects_bad_arguments_and_keeps_the_carries(int sum, List<int>? weights, List<float>? carries)
    {
        // A copy, because the list could be changed in place and would then be compared with
        // itself.
        var before = carries?.ToList();
        Assert.Empty(U.GetNumByWeight(sum, weights, ref carries));
        Assert.Equal(before, carries);
    }

    [Fact]
    public void RandomPos_spreads_only_positive_axes()
    {
        SharedRandom.Seed(1);
        for (int i = 0; i < 500; i++)
        {
            // Arguments pair a centre with a spread per axis: X is 10 ± 2, while spreads of 0 and
            // -3 leave Y and Z exact.
            var p = U.RandomPos(10, 2, 5, 0, -1, -3);
            Assert.InRange(p.X, 8f, 12f);
            Assert.Equal((5f, -1f), (p.Y, p.Z));
        }
    }

    /// <summary>
    /// The index is row * 1000 + column, so 3 and 14 give 3014; 999 is the largest column that
    /// doesn't run into the next row.
    /// </summary>
    [Theory]
    [InlineData(3, 14, 3014)]
    [InlineData(0, 999, 999)]
    [InlineData(120, 0, 120000)]
    public void Position_index_round_trips(int row, int col, int index)
    {
        Assert.Equal(index, U.GetPosIndex(row, col));
        U.ParsePosIndex(index, out int r, out int c);
        Assert.Equal((row, col), (r, c));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1.0001f, 0, false)]
    [InlineData(-1, -1, true)]
    [InlineData(0, -1.01f, false)]
    public void IsPointInSquare_counts_edges_and_ignores_z(float x, float y, bool inside) =>
        Assert.Equal(inside, U.IsPointInSquare(new Vector3(x + 5, y + 5, 99), new Vector3(5, 5, 0), 2));

    [Theory]
    [InlineData(1, 2, float.NegativeInfinity, float.PositiveInfinity, 3)]
    [InlineData(1, 2, 0, 2.5f, 2.5f)]
    [InlineData(1, -5, 0, 2.5f, 0)]
    [InlineData(1, -5, 4, 2, 2)]   // min above max: max wins
    public void Rectify_clamps_in_order(float origin, float delta, float min, float max, float expected) =>
        Assert.Equal(expected, U.Rectify(origin, delta, min, max));

    /// <summary>
    /// On failure the out value is -1, not the 0 that int.TryParse leaves. The Arabic-Indic digit
    /// would pass char.IsDigit but must be rejected.
    /// </summary>
    [Theory]
    [InlineData("-12", true, -12)]
    [InlineData("007", true, 7)]
    [InlineData("1.5", false, -1)]
    [InlineData("-", false, -1)]
    [InlineData("99999999999", false, -1)]
    [InlineData("+3", false, -1)]
    [InlineData(" 3", false, -1)]
    [InlineData("٣", false, -1)]
    [InlineData("", false, -1)]
    [InlineData(null, false, -1)]
    public void IsNumberic_accepts_plain_decimal_integers(string? text, bool ok, int value)
    {
        Assert.Equal(ok, U.isNumberic(text, out int result));
        Assert.Equal(value, result);
    }

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", U.GetMD5Hash("abc"));
        Assert.Equal("3/10", U.FormatValueOutOfMax(3, 10));
        List<string?>? target = null;
        U.Append(["a", null, "b"], ref target);
        Assert.Equal(["a", "b"], target);
        List<string?>? untouched = null;
        // The list is created only once there is a non-null item to add, so null, empty and
        // all-null input leave the target null.
        U.Append([null], ref untouched);
        U.Append([], ref untouched);
        U.Append(null, ref untouched);
        Assert.Null(untouched);
    }
}
