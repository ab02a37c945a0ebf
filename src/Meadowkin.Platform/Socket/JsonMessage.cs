using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meadowkin.Platform;

/// <summary>
/// One JSON object travelling over a <see cref="SocketClient"/>: a reply, a pushed message or the body of a
/// request. The getters name the field and what it holds when it is missing or of another kind; the
/// underlying <see cref="Node"/> is there for anything they do not cover.
/// </summary>
public sealed class JsonMessage
{
    public JsonMessage() : this(new JsonObject()) { }

    public JsonMessage(JsonObject node) => Node = node ?? throw new ArgumentNullException(nameof(node));

    public JsonObject Node { get; }

    /// <summary>
    /// Reads one JSON object; anything else (another JSON value, bad JSON, a name or text that is not valid
    /// Unicode) throws <see cref="JsonException"/>.
    /// </summary>
    public static JsonMessage Parse(ReadOnlySpan<byte> utf8)
    {
        RequireValidText(utf8);
        var node = JsonNode.Parse(utf8);
        return node is JsonObject o ? new JsonMessage(o)
            : throw new JsonException($"Expected a JSON object, got {(node is null ? "null" : node.GetValueKind().ToString().ToLowerInvariant())}.");
    }

    public static JsonMessage Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Names and texts are decoded only when read, so bytes that are not UTF-8 or a lone surrogate escape would
    /// fail in whichever handler reads them; such a message is refused as a whole instead.
    /// </summary>
    static void RequireValidText(ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new JsonException("The message holds bytes that are not UTF-8.");
        var reader = new Utf8JsonReader(utf8);
        try
        {
            // Unescaped texts are whole once the bytes are; only escapes can still pair surrogates wrongly.
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) _ = reader.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"The message holds a text that is not valid Unicode ({e.Message})", e);
        }
    }

    public bool Has(string name) => Node.ContainsKey(name);

    public string GetString(string name) => Value(name, JsonValueKind.String).GetValue<string>();

    public int GetInt(string name) => Number<int>(name);

    public long GetLong(string name) => Number<long>(name);

    public double GetDouble(string name) => Number<double>(name);

    public bool GetBool(string name)
    {
        var value = Field(name);
        return value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            var kind => throw WrongKind(name, "true or false", kind),
        };
    }

    public JsonMessage GetObject(string name) =>
        Field(name) is JsonObject o ? new JsonMessage(o) : throw WrongKind(name, "an object", Field(name).GetValueKind());

    /// <summary>The string field, or null when it is missing or not a string.</summary>
    public string? FindString(string name) =>
        Node.TryGetPropertyValue(name, out var v) && v is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : null;

    public JsonMessage Set(string name, string? value) { Node[name] = value; return this; }
    public JsonMessage Set(string name, int value) { Node[name] = value; return this; }
    public JsonMessage Set(string name, long value) { Node[name] = value; return this; }
    public JsonMessage Set(string name, double value) { Node[name] = value; return this; }
    public JsonMessage Set(string name, bool value) { Node[name] = value; return this; }

    /// <summary>Puts a copy of <paramref name="value"/> under <paramref name="name"/> (a node has one parent).</summary>
    public JsonMessage Set(string name, JsonMessage value) { Node[name] = value.Node.DeepClone(); return this; }

    public string ToJson() => Node.ToJsonString();

    public override string ToString() => ToJson();

    JsonNode Field(string name) =>
        Node.TryGetPropertyValue(name, out var value) && value is not null ? value
            : throw new KeyNotFoundException($"The message has no field \"{name}\": {Abbreviated()}");

    JsonValue Value(string name, JsonValueKind kind)
    {
        var field = Field(name);
        return field is JsonValue v && field.GetValueKind() == kind ? v : throw WrongKind(name, kind.ToString().ToLowerInvariant(), field.GetValueKind());
    }

    T Number<T>(string name)
    {
        var value = Value(name, JsonValueKind.Number);
        return value.TryGetValue(out T? n) ? n
            : throw new FormatException($"The message's field \"{name}\" holds {value.ToJsonString()}, which is not a {typeof(T).Name}: {Abbreviated()}");
    }

    FormatException WrongKind(string name, string expected, JsonValueKind got) =>
        new($"The message's field \"{name}\" should be {expected}, but holds {got.ToString().ToLowerInvariant()}: {Abbreviated()}");

    string Abbreviated()
    {
        var json = ToJson();
        return json.Length <= 200 ? json : json[..200] + "…";
    }
}
