/*
 * Turns the eight cells around a landform into direction bits, and reduces a mask of such bits to
 * the form that carries no redundant corners. A corner is redundant once either side next to it is
 * set. Two routes apply that rule: Normalise computes it for any mask, while NormaliseListed looks
 * it up in a table filled once at type initialisation and passes unlisted masks through. IsRaw
 * reads the same table, where a negative entry means unlisted. DirectionForm stands apart and uses
 * only the two column arrays.
 */
namespace Meadowkin.Shell;

/// <summary>The arithmetic of <see cref="TILE_FORM"/> masks: directions and the raw combinations with their normalised forms.</summary>
public static class TileForms
{
    // For a neighbour at (±1, dy) the form is indexed by dy + 1.
    static readonly int[] RightColumn = [(int)TILE_FORM.cUL, (int)TILE_FORM.sL, (int)TILE_FORM.cLD];
    /// <summary>
    /// A neighbour on the left has the landform on its right, so these are the right-hand forms. At
    /// dy = -1 the neighbour is below and sees it up and to the right, hence cUR at index 0.
    /// </summary>
    static readonly int[] LeftColumn = [(int)TILE_FORM.cUR, (int)TILE_FORM.sR, (int)TILE_FORM.cRD];

    static readonly int[] RawToNormal = BuildRawTable();

    /// <summary>
    /// Fills one slot for each value of an eight-bit mask, indexed by the raw form. The entries are
    /// written by hand and follow the same rule as Normalise, so a change to that rule has to be
    /// made in both places.
    /// </summary>
    static int[] BuildRawTable()
    {
        var t = new int[256];
        // The fill is needed because IsRaw accepts any entry of 0 or more: slots left at the
        // default 0 would count as listed, and NormaliseListed would turn those masks into 0.
        Array.Fill(t, -1);
        // With the bits Normalise uses, upper left (16) plus up (1) is 17 and becomes 1, since up
        // already covers that corner.
        t[(int)TILE_FORM.cULsU] = (int)TILE_FORM.sU;
        t[(int)TILE_FORM.cULsDsU] = (int)TILE_FORM.sUsD;
        t[(int)TILE_FORM.cULsL] = (int)TILE_FORM.sL;
        t[(int)TILE_FORM.cULsDsL] = (int)TILE_FORM.sDsL;
        t[(int)TILE_FORM.cULsRsU] = (int)TILE_FORM.sUsR;
        t[(int)TILE_FORM.cULsRsDsU] = (int)TILE_FORM.sUsRsD;
        t[(int)TILE_FORM.cULsRsL] = (int)TILE_FORM.sLsR;
        t[(int)TILE_FORM.cULsRsDsL] = (int)TILE_FORM.sLsDsR;
        t[(int)TILE_FORM.cURsU] = (int)TILE_FORM.sU;
        t[(int)TILE_FORM.cURsDsU] = (int)TILE_FORM.sUsD;
        t[(int)TILE_FORM.cURsLsU] = (int)TILE_FORM.sUsL;
        t[(int)TILE_FORM.cURsLsDsU] = (int)TILE_FORM.sUsLsD;
        t[(int)TILE_FORM.cURsR] = (int)TILE_FORM.sR;
        t[(int)TILE_FORM.cURsDsR] = (int)TILE_FORM.sDsR;
        t[(int)TILE_FORM.cURsLsR] = (int)TILE_FORM.sLsR;
        t[(int)TILE_FORM.cURsLsDsR] = (int)TILE_FORM.sLsDsR;
        t[(int)TILE_FORM.cULcURsU] = (int)TILE_FORM.sU;
        t[(int)TILE_FORM.cULcURsDsU] = (int)TILE_FORM.sUsD;
        // Left touches only the upper-left corner, so the upper-right one survives: 16 + 32 + 4 =
        // 52 becomes 36.
        t[(int)TILE_FORM.cULcURsL] = (int)TILE_FORM.sLcUR;
        t[(int)TILE_FORM.cULcURsDsL] = (int)TILE_FORM.sDsLcUR;
        t[(int)TILE_FORM.cULcURsR] = (int)TILE_FORM.sRcUL;
        t[(int)TILE_FORM.cULcURsDsR] = (int)TILE_FORM.sDsRcUL;
        t[(int)TILE_FORM.cLDsD] = (int)TILE_FORM.sD;
        t[(int)TILE_FORM.cLDsUsD] = (int)TILE_FORM.sUsD;
        t[(int)TILE_FORM.cLDsL] = (int)TILE_FORM.sL;
        t[(int)TILE_FORM.cLDsUsL] = (int)TILE_FORM.sUsL;
        t[(int)TILE_FORM.cLDsRsD] = (int)TILE_FORM.sDsR;
        t[(int)TILE_FORM.cLDsUsRsD] = (int)TILE_FORM.sUsRsD;
        t[(int)TILE_FORM.cLDsRsL] = (int)TILE_FORM.sLsR;
        t[(int)TILE_FORM.cLDsUsRsL] = (int)TILE_FORM.sLsUsR;
        t[(int)TILE_FORM.cULcLDsU] = (int)TILE_FORM.sUcLD;
        t[(int)TILE_FORM.cULcLDsD] = (int)TILE_FORM.sDcUL;
        t[(int)TILE_FORM.cULcLDsL] = (int)TILE_FORM.sL;
        t[(int)TILE_FORM.cULcLDsRsU] = (int)TILE_FORM.sUsRcLD;
        t[(int)TILE_FORM.cULcLDsRsD] = (int)TILE_FORM.sDsRcUL;
        t[(int)TILE_FORM.cULcLDsRsL] = (int)TILE_FORM.sLsR;
        // These two corners are diagonal, so a single side removes exactly one of them: 32 + 64 +
        // 1 = 97 becomes 65.
        t[(int)TILE_FORM.cURcLDsU] = (int)TILE_FORM.sUcLD;
        t[(int)TILE_FORM.cURcLDsD] = (int)TILE_FORM.sDcUR;
        t[(int)TILE_FORM.cURcLDsL] = (int)TILE_FORM.sLcUR;
        t[(int)TILE_FORM.cURcLDsR] = (int)TILE_FORM.sRcLD;
        t[(int)TILE_FORM.cURcULcLDsU] = (int)TILE_FORM.sUcLD;
        t[(int)TILE_FORM.cURcULcLDsD] = (int)TILE_FORM.sDcULcUR;
        t[(int)TILE_FORM.cURcULcLDsL] = (int)TILE_FORM.sLcUR;
        t[(int)TILE_FORM.cURcULcLDsR] = (int)TILE_FORM.sRcULcLD;
        t[(int)TILE_FORM.cRDsD] = (int)TILE_FORM.sD;
        t[(int)TILE_FORM.cRDsUsD] = (int)TILE_FORM.sUsD;
        t[(int)TILE_FORM.cRDsLsD] = (int)TILE_FORM.sDsL;
        t[(int)TILE_FORM.cRDsLsUsD] = (int)TILE_FORM.sUsLsD;
        t[(int)TILE_FORM.cRDsR] = (int)TILE_FORM.sR;
        t[(int)TILE_FORM.cRDsUsR] = (int)TILE_FORM.sUsR;
        t[(int)TILE_FORM.cRDsLsR] = (int)TILE_FORM.sLsR;
        t[(int)TILE_FORM.cRDsLsUsR] = (int)TILE_FORM.sLsUsR;
        t[(int)TILE_FORM.cULcRDsU] = (int)TILE_FORM.sUcRD;
        t[(int)TILE_FORM.cULcRDsD] = (int)TILE_FORM.sDcUL;
        t[(int)TILE_FORM.cULcRDsL] = (int)TILE_FORM.sLcRD;
        t[(int)TILE_FORM.cULcRDsR] = (int)TILE_FORM.sRcUL;
        t[(int)TILE_FORM.cURcRDsU] = (int)TILE_FORM.sUcRD;
        t[(int)TILE_FORM.cURcRDsD] = (int)TILE_FORM.sDcUR;
        // Left touches neither right-hand corner, so here it is listed only together with another
        // side. Up removes the upper-right corner: 32 + 128 + 4 + 1 = 165 becomes 133.
        t[(int)TILE_FORM.cURcRDsLsU] = (int)TILE_FORM.sUsLcRD;
        t[(int)TILE_FORM.cURcRDsLsD] = (int)TILE_FORM.sDsLcUR;
        t[(int)TILE_FORM.cURcRDsR] = (int)TILE_FORM.sR;
        t[(int)TILE_FORM.cURcRDsLsR] = (int)TILE_FORM.sLsR;
        t[(int)TILE_FORM.cULcURcRDsU] = (int)TILE_FORM.sUcRD;
        t[(int)TILE_FORM.cULcURcRDsD] = (int)TILE_FORM.sDcULcUR;
        t[(int)TILE_FORM.cULcURcRDsL] = (int)TILE_FORM.sLcURcRD;
        t[(int)TILE_FORM.cULcURcRDsR] = (int)TILE_FORM.sRcUL;
        t[(int)TILE_FORM.cLDcRDsD] = (int)TILE_FORM.sD;
        t[(int)TILE_FORM.cLDcRDsUsD] = (int)TILE_FORM.sUsD;
        t[(int)TILE_FORM.cLDcRDsL] = (int)TILE_FORM.sLcRD;
        t[(int)TILE_FORM.cLDcRDsUsL] = (int)TILE_FORM.sUsLcRD;
        t[(int)TILE_FORM.cLDcRDsR] = (int)TILE_FORM.sRcLD;
        t[(int)TILE_FORM.cLDcRDsUsR] = (int)TILE_FORM.sUsRcLD;
        t[(int)TILE_FORM.cRDcLDcULsU] = (int)TILE_FORM.sUcLDcRD;
        t[(int)TILE_FORM.cRDcLDcULsD] = (int)TILE_FORM.sDcUL;
        t[(int)TILE_FORM.cRDcLDcULsL] = (int)TILE_FORM.sLcRD;
        t[(int)TILE_FORM.cRDcLDcULsR] = (int)TILE_FORM.sRcULcLD;
        t[(int)TILE_FORM.cLDcRDcURsU] = (int)TILE_FORM.sUcLDcRD;
        t[(int)TILE_FORM.cLDcRDcURsD] = (int)TILE_FORM.sDcUR;
        t[(int)TILE_FORM.cLDcRDcURsL] = (int)TILE_FORM.sLcURcRD;
        t[(int)TILE_FORM.cLDcRDcURsR] = (int)TILE_FORM.sRcLD;
        // With all four corners set, one side removes the two at its ends and leaves the opposite
        // two: 240 + 1 = 241 becomes 193.
        t[(int)TILE_FORM.cULcURcLDcRDsU] = (int)TILE_FORM.sUcLDcRD;
        t[(int)TILE_FORM.cULcURcLDcRDsD] = (int)TILE_FORM.sDcULcUR;
        t[(int)TILE_FORM.cULcURcLDcRDsL] = (int)TILE_FORM.sLcURcRD;
        t[(int)TILE_FORM.cULcURcLDcRDsR] = (int)TILE_FORM.sRcULcLD;
        return t;
    }

    /// <summary>
    /// The form a neighbour at offset (dx, dy) from a landform cell receives: where the landform lies as
    /// seen from that neighbour; none for the cell itself or anything farther.
    /// </summary>
    public static int DirectionForm(int dx, int dy)
    {
        // The unsigned cast turns negatives into large numbers, so one comparison keeps dy within
        // -1 to 1 and the column index within 0 to 2. For dy = -2 the sum is -1, which becomes
        // 4294967295.
        if ((uint)(dy + 1) > 2u) return (int)TILE_FORM.none;
        return dx switch
        {
            1 => RightColumn[dy + 1],
            -1 => LeftColumn[dy + 1],
            0 => dy == 1 ? (int)TILE_FORM.sD : dy == -1 ? (int)TILE_FORM.sU : (int)TILE_FORM.none,
            _ => (int)TILE_FORM.none,
        };
    }

    /// <summary>Whether <paramref name="mask"/> is one of the 84 raw combinations.</summary>
    public static bool IsRaw(int mask) => (uint)mask < 256u && RawToNormal[mask] >= 0;

    /// <summary>Any mask normalised by the rule: every side bit, and each corner bit whose two adjacent sides are clear.</summary>
    public static int Normalise(int mask)
    {
        // Bits above the lowest eight are never copied to the result, so it stays within 0 to 255
        // for any input, negative ones included.
        int sides = mask & 15;
        bool up = (sides & 1) != 0, down = (sides & 2) != 0, left = (sides & 4) != 0, right = (sides & 8) != 0;
        int corners = 0;
        // Each corner is tested against its own two sides. Two opposite sides together therefore
        // clear all four corners, as left and right do between them.
        if (!up && !left) corners |= mask & 16;
        if (!up && !right) corners |= mask & 32;
        if (!left && !down) corners |= mask & 64;
        if (!right && !down) corners |= mask & 128;
        // Sides pass through unchanged, so normalising a result again gives the same value.
        return sides | corners;
    }

    /// <summary>The normalised form of a raw combination; any other mask is returned unchanged.</summary>
    public static int NormaliseListed(int mask) => IsRaw(mask) ? RawToNormal[mask] : mask;
}
