/*
 * Turns delimited text into number lists, with the overload picked by the type of the caller's out
 * list. After IsEmptyList screens the text, each piece adds exactly one element, so list positions
 * match piece positions.
 */
using System.Globalization;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// Splits <paramref name="v"/> at <paramref name="spliter"/> into numbers. Missing, empty and "0" give
    /// an empty list; a piece that does not parse repeats the previous value (0 for the first).
    /// </summary>
    public static void Split(string? v, char spliter, out List<int> lst)
    {
        lst = [];
        if (IsEmptyList(v)) return;
        int previous = 0;
        foreach (var range in v.AsSpan().Split(spliter))
        {
            // A failed TryParse sets value to 0, so previous changes only on success: "4,,x,7"
            // split at ',' gives 4, 4, 4, 7.
            if (int.TryParse(v.AsSpan()[range], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) previous = value;
            lst.Add(previous);
        }
    }

    public static void Split(string? v, char spliter, out List<float> lst)
    {
        lst = [];
        if (IsEmptyList(v)) return;
        float previous = 0;
        foreach (var range in v.AsSpan().Split(spliter))
        {
            // The invariant culture keeps '.' as the decimal point whatever the machine's locale.
            if (float.TryParse(v.AsSpan()[range], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) previous = value;
            lst.Add(previous);
        }
    }

    public static void Split(string? v, char spliter, out List<uint> lst)
    {
        lst = [];
        if (IsEmptyList(v)) return;
        uint previous = 0;
        foreach (var range in v.AsSpan().Split(spliter))
        {
            // A piece below zero or too large fails to parse, so "5,-1" gives 5, 5.
            if (uint.TryParse(v.AsSpan()[range], NumberStyles.Integer, CultureInfo.InvariantCulture, out uint value)) previous = value;
            lst.Add(previous);
        }
    }

    /// <summary>
    /// Only the exact text "0" counts as empty: "0,0" still gives two zeros.
    /// </summary>
    static bool IsEmptyList([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] string? v) => string.IsNullOrEmpty(v) || v == "0";
}
