using System.Globalization;

namespace Meadowkin.Shell;

/// <summary>Tells a malformed number from one that is merely out of range, for the table getters' messages.</summary>
internal static class NumberSyntax
{
    // The white space the number parser itself accepts around a number; any other (a no-break space) is bad syntax.
    const string ParserWhiteSpace = " \t\n\v\f\r";

    /// <summary>Optional white space, an optional sign, decimal digits, optional white space.</summary>
    public static bool IsInteger(ReadOnlySpan<char> text)
    {
        text = text.Trim(ParserWhiteSpace);
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+')) text = text[1..];
        if (text.Length == 0) return false;
        foreach (char c in text)
            if (c < '0' || c > '9') return false;
        return true;
    }

    /// <summary>The runtime's own wording for a text that is not a number.</summary>
    public static string FormatError(string text)
    {
        try
        {
            uint.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return "";
        }
        catch (FormatException e) { return e.Message; }
        catch (OverflowException e) { return e.Message; }
    }
}
