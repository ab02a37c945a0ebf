using System.Globalization;
using System.Numerics;

namespace Meadowkin.Shell;

/// <summary>
/// The conversions and comparisons of the property tasks. A property value converts as the runtime's
/// standard conversions do, in the invariant culture (numbers, enumeration values, booleans and numeric
/// text to numbers; anything to text); a value that does not convert makes the task fail.
/// </summary>
internal static class PropertyValue
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static bool TryToSingle(object? value, out float result)
    {
        switch (value)
        {
            case float f: result = f; return true;
            case int i: result = i; return true;
            case uint u: result = u; return true;
        }
        return TryConvert(value, static (c, p) => c.ToSingle(p), out result);
    }

    public static bool TryToInt32(object? value, out int result)
    {
        if (value is int i)
        {
            result = i;
            return true;
        }
        return TryConvert(value, static (c, p) => c.ToInt32(p), out result);
    }

    public static bool TryToBoolean(object? value, out bool result)
    {
        if (value is bool b)
        {
            result = b;
            return true;
        }
        return TryConvert(value, static (c, p) => c.ToBoolean(p), out result);
    }

    public static string ToText(object value) => value switch
    {
        string s => s,
        IFormattable f => f.ToString(null, Invariant),
        _ => value.ToString() ?? "",
    };

    static bool TryConvert<T>(object? value, Func<IConvertible, IFormatProvider, T> convert, out T result)
    {
        result = default!;
        if (value is not IConvertible c) return false;
        try
        {
            result = convert(c, Invariant);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Whether <paramref name="a"/> stands in <paramref name="operation"/> to <paramref name="b"/>; false for an unknown operation.</summary>
    public static bool Holds<T>(T a, Operation operation, T b) where T : IComparisonOperators<T, T, bool> => operation switch
    {
        Operation.LessThan => a < b,
        Operation.LessThanOrEqualTo => a <= b,
        Operation.EqualTo => a == b,
        Operation.NotEqualTo => a != b,
        Operation.GreaterThanOrEqualTo => a >= b,
        Operation.GreaterThan => a > b,
        _ => false,
    };
}
