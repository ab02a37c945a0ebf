using System.Security.Cryptography;
using System.Text;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// True for an optional leading "-" followed by decimal digits only that fit a signed 32-bit number;
    /// <paramref name="result"/> is −1 unless it is true. Never raises.
    /// </summary>
    public static bool isNumberic(string? message, out int result)
    {
        result = -1;
        if (string.IsNullOrEmpty(message)) return false;
        var digits = message.AsSpan();
        bool negative = digits[0] == '-';
        if (negative) digits = digits[1..];
        if (digits.Length == 0) return false;
        foreach (char c in digits)
            if (c < '0' || c > '9') return false;
        if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value))
            return false;
        result = negative ? -value : value;
        return true;
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(input), digest);
        return Convert.ToHexStringLower(digest);
    }

    public static string FormatValueOutOfMax<TValue, TMax>(TValue value, TMax max) => $"{value}/{max}";

    /// <summary>Appends the non-null elements of <paramref name="lst"/>, creating the target only when something is appended.</summary>
    public static void Append<T>(List<T>? lst, ref List<T>? resultLst)
    {
        if (lst is null || lst.Count == 0) return;
        foreach (var item in lst)
        {
            if (item is null) continue;
            (resultLst ??= []).Add(item);
        }
    }
}
