/*
 * Converts single JSON values to the .NET values that template members and transforms take, and
 * words the messages for those that do not fit. TemplateParser sends constant field values through
 * TryConvert, which picks the rule by the setter's kind, and calls the float and vector readers
 * directly for position, rotation and scale. A misfit is answered with false instead of an
 * exception, so the parser can record it and carry on. The class keeps no state.
 */
using System.Numerics;
using System.Text.Json;

namespace Meadowkin.Engine;

/// <summary>Converts JSON values of a template into member values, once, when the template is parsed.</summary>
internal static class TemplateValues
{
    /// <summary>Converts a constant (anything but a reference) for <paramref name="setter"/>; the value is boxed once and reused by every instance.</summary>
    public static bool TryConvert(MemberSetter setter, JsonElement value, out object? converted, out string problem)
    {
        converted = null;
        problem = "";
        // The number readers of JsonElement throw when the element is not a number, so the kind
        // has to be tested before they are called.
        var number = value.ValueKind == JsonValueKind.Number;
        switch (setter.Kind)
        {
            case FieldKind.Int:
                // The text must be a plain integer in range: 1.5 and 1.0 both fail.
                if (number && value.TryGetInt32(out var i)) { converted = i; return true; }
                return Fail(out problem, $"expects an integer (int), got {Describe(value)}");
            case FieldKind.UInt:
                if (number && value.TryGetUInt32(out var u)) { converted = u; return true; }
                return Fail(out problem, $"expects a non-negative integer (uint), got {Describe(value)}");
            case FieldKind.Long:
                if (number && value.TryGetInt64(out var l)) { converted = l; return true; }
                return Fail(out problem, $"expects an integer (long), got {Describe(value)}");
            case FieldKind.Float:
                if (TryReadFloat(value, out var f)) { converted = f; return true; }
                return Fail(out problem, $"expects a number (float), got {Describe(value)}");
            case FieldKind.Double:
                // A number too large for a double, such as 1e999, can be read as infinity, which
                // the finite check turns down.
                if (number && value.TryGetDouble(out var d) && double.IsFinite(d)) { converted = d; return true; }
                return Fail(out problem, $"expects a number (double), got {Describe(value)}");
            case FieldKind.Bool:
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) { converted = value.GetBoolean(); return true; }
                return Fail(out problem, $"expects true or false, got {Describe(value)}");
            case FieldKind.Text:
                // JSON null is accepted and gives a null string, so success does not mean that the
                // converted value is non-null.
                if (value.ValueKind is JsonValueKind.String or JsonValueKind.Null) { converted = value.GetString(); return true; }
                return Fail(out problem, $"expects a text, got {Describe(value)}");
            // Case must match the declared name. The first character is tested because
            // Enum.TryParse would also take numbers, with a sign or after a space.
            case FieldKind.Enum:
                // Names only: a number would silently change meaning when the enumeration is reordered.
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
                    && !char.IsDigit(text[0]) && text[0] is not ('-' or '+' or ' ')
                    && Enum.TryParse(setter.ValueType, text, ignoreCase: false, out converted))
                    return true;
                return Fail(out problem, $"expects one of {string.Join(", ", Enum.GetNames(setter.ValueType))} ({setter.ValueType.Name}), got {Describe(value)}");
            case FieldKind.Vector2:
                // The length is tested first because TryReadVector would accept three numbers, and
                // the third would then be dropped without a message.
                if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 && TryReadVector(value, 0f, out var v2))
                {
                    converted = new Vector2(v2.X, v2.Y);
                    return true;
                }
                return Fail(out problem, $"expects [x, y], got {Describe(value)}");
            case FieldKind.Vector3:
                if (TryReadVector(value, 0f, out var v3)) { converted = v3; return true; }
                return Fail(out problem, $"expects [x, y] or [x, y, z], got {Describe(value)}");
            case FieldKind.Color:
                if (value.ValueKind == JsonValueKind.String && TryReadColor(value.GetString()!, out var color)) { converted = color; return true; }
                return Fail(out problem, $"expects a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Describe(value)}");
            // Reference kinds are handled by the parser before this method is called; other kinds
            // without a case end here, so the member's type is reported, not the value.
            default:
                return Fail(out problem, $"its type {Shown(setter.ValueType)} cannot be set from a template");
        }
    }

    static bool Fail(out string problem, string message)
    {
        problem = message;
        return false;
    }

    static bool TryReadColor(string text, out Color color)
    {
        color = default;
        // The length includes the '#': six digits make 7 and eight make 9, so "#FFF" with 4 is
        // refused before Color.FromHex sees it.
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        try
        {
            color = Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// A value beyond the float range, such as 1e39, is refused by the finite check, though result
    /// may then hold infinity; use it only when the method returns true.
    /// </summary>
    public static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out result) && float.IsFinite(result);
    }

    /// <summary>Reads [x, y] or [x, y, z]; a missing z is <paramref name="missingZ"/>.</summary>
    public static bool TryReadVector(JsonElement value, float missingZ, out Vector3 result)
    {
        result = default;
        if (value.ValueKind != JsonValueKind.Array) return false;
        int length = value.GetArrayLength();
        // This bound also keeps the index into the three slots below in range.
        if (length is < 2 or > 3) return false;
        // The third slot starts as the missing z and is overwritten only if the array has a third
        // item: [4, 5] with a missing z of 1 gives (4, 5, 1).
        Span<float> parts = [0f, 0f, missingZ];
        int i = 0;
        foreach (var item in value.EnumerateArray())
            if (!TryReadFloat(item, out parts[i++])) return false;
        result = new Vector3(parts[0], parts[1], parts[2]);
        return true;
    }

    /// <summary>
    /// Numbers are quoted by their raw text, so the message shows 1.50 just as the template has it.
    /// </summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {element.GetArrayLength()}",
        JsonValueKind.String => $"the text \"{element.GetString()}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// Calls itself for the type arguments: the runtime name List`1 is cut at the backtick, and a
    /// list of int is shown as List&lt;Int32&gt;.
    /// </summary>
    public static string Shown(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", Array.ConvertAll(type.GetGenericArguments(), Shown))}>";
    }
}
