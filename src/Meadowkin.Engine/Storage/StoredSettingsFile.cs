/*
 * Converts settings between the in-memory dictionary and the UTF-8 bytes of a JSON file, without
 * touching the disk itself. Reading parses the bytes, walks the sections and checks each value
 * against the kind its section calls for; the first problem ends the walk and comes back as a
 * phrase that StoredSettings puts in its warning. Entries go into the caller's dictionary as they
 * are met, so after a problem it can be partly filled, and StoredSettings.Load clears it. Writing
 * makes one pass over the sorted keys per kind, so both directions must agree on section names and
 * on the spelling of non-finite floats.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Meadowkin.Engine;

/// <summary>
/// The numeric values matter: ReadSections shifts by them to get one bit per section.
/// </summary>
internal enum StoredKind : byte { Int, Float, Text }

/// <summary>
/// Kind tells which of the three slots counts; the others hold 0 or null.
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string? Text);

/// <summary>
/// The file form of <see cref="StoredSettings"/>: one JSON object with up to three sections, each mapping
/// keys to values of one kind, so a value keeps its kind across a save and a load:
/// <c>{ "ints": { "AgreePrivacy": 1 }, "floats": { "Volume": 0.5 }, "texts": { "Name": "Ada" } }</c>.
/// Floats that JSON cannot hold are written as the texts "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class StoredSettingsFile
{
    const string Ints = "ints", Floats = "floats", Texts = "texts";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-Latin keys and texts readable in the file; the file is never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads <paramref name="bytes"/> into <paramref name="into"/>; returns what is wrong, or null when the file is sound.</summary>
    public static string? Read(byte[] bytes, Dictionary<string, StoredValue> into)
    {
        if (bytes.Length == 0) return "the file is empty";
        JsonDocument document;
        try
        {
            // A sound file nests only two objects deep. Nesting beyond 8 levels makes the parser
            // throw, so it is reported as invalid JSON.
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        // The elements read from the document's own memory, so the whole walk must end before it
        // is disposed.
        using (document)
        {
            try
            {
                return ReadSections(document.RootElement, into);
            }
            catch (InvalidOperationException e)
            {
                // Texts are decoded only when read: invalid UTF-8 or a lone surrogate escape shows up here.
                return $"it holds a text that is not valid Unicode ({e.Message})";
            }
        }
    }

    static string? ReadSections(JsonElement root, Dictionary<string, StoredValue> into)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root)}, expected an object";
        // One bit per section met: ints 1, floats 2, texts 4. After "ints" and "texts" the mask is
        // 5, so a second "ints" finds 5 & 1 set and is refused.
        int seen = 0;
        foreach (var section in root.EnumerateObject())
        {
            StoredKind kind;
            switch (section.Name)
            {
                case Ints: kind = StoredKind.Int; break;
                case Floats: kind = StoredKind.Float; break;
                case Texts: kind = StoredKind.Text; break;
                default: return $"it has an unknown section '{section.Name}' (expected {Ints}, {Floats}, {Texts})";
            }
            int bit = 1 << (int)kind;
            if ((seen & bit) != 0) return $"the section '{section.Name}' appears twice";
            seen |= bit;
            if (section.Value.ValueKind != JsonValueKind.Object)
                return $"the section '{section.Name}' is {Describe(section.Value)}, expected an object";
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (!TryReadValue(kind, entry.Value, out var value))
                    return $"'{section.Name}.{entry.Name}' is {Describe(entry.Value)}, expected {Expected(kind)}";
                // All sections share one dictionary, so a key found in both "ints" and "texts" is
                // refused too. The dictionary must be empty at the start, or its old keys would
                // count as repeats.
                if (!into.TryAdd(entry.Name, value)) return $"the key '{entry.Name}' appears more than once";
            }
        }
        return null;
    }

    static bool TryReadValue(StoredKind kind, JsonElement element, out StoredValue value)
    {
        value = default;
        switch (kind)
        {
            case StoredKind.Int:
                // The kind check comes first because TryGetInt32 throws InvalidOperationException
                // on a non-number, which Read would report as bad Unicode. 1.5 and 3000000000 both
                // return false here.
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int i)) return false;
                value = new StoredValue(kind, i, 0, null);
                return true;
            case StoredKind.Float:
                float f;
                if (element.ValueKind == JsonValueKind.Number)
                {
                    // A number beyond float range, such as 1e39, can parse as infinity, hence the
                    // extra check; infinity is accepted only as text.
                    if (!element.TryGetSingle(out f) || !float.IsFinite(f)) return false;
                }
                else if (element.ValueKind == JsonValueKind.String)
                {
                    switch (element.GetString())
                    {
                        case "NaN": f = float.NaN; break;
                        case "Infinity": f = float.PositiveInfinity; break;
                        case "-Infinity": f = float.NegativeInfinity; break;
                        default: return false;
                    }
                }
                else return false;
                value = new StoredValue(kind, 0, f, null);
                return true;
            default:
                if (element.ValueKind != JsonValueKind.String) return false;
                value = new StoredValue(kind, 0, 0, element.GetString());
                return true;
        }
    }

    public static byte[] Write(Dictionary<string, StoredValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal); // the same settings give the same bytes
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            WriteSection(writer, Ints, StoredKind.Int, keys, values);
            WriteSection(writer, Floats, StoredKind.Float, keys, values);
            WriteSection(writer, Texts, StoredKind.Text, keys, values);
            writer.WriteEndObject();
        }
        // Disposing the writer flushed its last bytes into the buffer, so the copy must come after
        // the using block.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A section with no values is still written, as an empty object, which ReadSections accepts.
    /// </summary>
    static void WriteSection(Utf8JsonWriter writer, string name, StoredKind kind, string[] keys, Dictionary<string, StoredValue> values)
    {
        writer.WriteStartObject(name);
        foreach (var key in keys)
        {
            var value = values[key];
            if (value.Kind != kind) continue;
            writer.WritePropertyName(key);
            switch (kind)
            {
                case StoredKind.Int: writer.WriteNumberValue(value.Int); break;
                case StoredKind.Float:
                    // WriteNumberValue throws on NaN and the infinities, so they go out as the
                    // exact texts TryReadValue matches.
                    if (float.IsFinite(value.Float)) writer.WriteNumberValue(value.Float);
                    else writer.WriteStringValue(float.IsNaN(value.Float) ? "NaN" : value.Float > 0 ? "Infinity" : "-Infinity");
                    break;
                default: writer.WriteStringValue(value.Text); break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Completes messages such as "'ints.Lives' is the number 1.5, expected a 32-bit integer".
    /// </summary>
    static string Expected(StoredKind kind) => kind switch
    {
        StoredKind.Int => "a 32-bit integer",
        StoredKind.Float => "a number",
        _ => "a text",
    };

    static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
