using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Meadowkin.Shell;

/// <summary>One persister's entry in a document: who it is and what it saved.</summary>
internal readonly record struct PersistentRecord(DataSettings Settings, Data Data, IDataPersister? Owner);

/// <summary>
/// The JSON form of the persisters' data, one document per manager:
/// <c>{"records":[{"guid":"…","tag":"ROLE","persistence":"READ_WRITE","data":{…}}, …]}</c>, records in guid order so
/// the same village always gives the same bytes. "data" is the persister's <see cref="Data"/> with its public fields
/// and properties; it is read back into the type the persister asks for, never a type named in the file.
/// </summary>
internal sealed class PersistentDocument
{
    static readonly JsonEncodedText Records = JsonEncodedText.Encode("records");
    static readonly JsonEncodedText GuidName = JsonEncodedText.Encode("guid");
    static readonly JsonEncodedText TagName = JsonEncodedText.Encode("tag");
    static readonly JsonEncodedText PersistenceName = JsonEncodedText.Encode("persistence");
    static readonly JsonEncodedText DataName = JsonEncodedText.Encode("data");
    static readonly JsonEncodedText[] Tags = Names<DATA_TAG>();
    static readonly JsonEncodedText[] Persistences = Names<PERSISTENCE_TYPE>();

    // The data's own depth (the serialiser's default of 64) plus the document's three levels around it.
    const int MaxDepth = 64 + 3;

    readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    readonly Utf8JsonWriter _writer;

    public PersistentDocument()
    {
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = Options.Encoder, SkipValidation = true });
    }

    /// <summary>
    /// Reflection over the rules' own types, made per manager so nothing static holds on to a script domain.
    /// Texts stay readable in the file (it is never embedded in a page); a NaN somewhere must not stop a save.
    /// </summary>
    public JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    /// <summary>The document of <paramref name="records"/> (sorted here); valid until the next call.</summary>
    public ReadOnlySpan<byte> Write(List<PersistentRecord> records)
    {
        records.Sort(static (a, b) => a.Settings.guid.CompareTo(b.Settings.guid));
        for (int i = 1; i < records.Count; i++)
            if (records[i].Settings.guid == records[i - 1].Settings.guid)
                throw new InvalidOperationException($"Two persisters have the guid {records[i].Settings.guid} ({Describe(records[i - 1])} and {Describe(records[i])}); every persister needs its own.");

        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteStartArray(Records);
        foreach (var record in records)
        {
            var s = record.Settings;
            _writer.WriteStartObject();
            _writer.WriteString(GuidName, s.guid);
            _writer.WriteString(TagName, Name(Tags, (int)s.dataTag, s.dataTag));
            _writer.WriteString(PersistenceName, Name(Persistences, (int)s.persistenceType, s.persistenceType));
            _writer.WritePropertyName(DataName);
            if (record.Data is SavedData saved) _writer.WriteRawValue(saved.Json.Span, skipInputValidation: true);
            else
            {
                try
                {
                    JsonSerializer.Serialize(_writer, record.Data, record.Data.GetType(), Options);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"The data of {Describe(record)} cannot be saved: {e.Message}", e);
                }
            }
            _writer.WriteEndObject();
        }
        _writer.WriteEndArray();
        _writer.WriteEndObject();
        _writer.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>Reads the records of <paramref name="document"/> into <paramref name="into"/>; a malformed document is an <see cref="InvalidDataException"/>.</summary>
    public void Read(byte[] document, Dictionary<DataSettings, Data> into)
    {
        try
        {
            var reader = new Utf8JsonReader(document, new JsonReaderOptions { MaxDepth = MaxDepth });
            Expect(ref reader, JsonTokenType.StartObject, "the document");
            bool sawRecords = false;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (!reader.ValueTextEquals(Records.EncodedUtf8Bytes))
                {
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                sawRecords = true;
                Expect(ref reader, JsonTokenType.StartArray, "\"records\"");
                while (Next(ref reader) == JsonTokenType.StartObject) ReadRecord(ref reader, document, into);
                if (reader.TokenType != JsonTokenType.EndArray) throw new InvalidDataException("\"records\" holds something other than records");
            }
            if (!sawRecords) throw new InvalidDataException("it has no \"records\"");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"it is not valid JSON ({e.Message})", e);
        }
    }

    void ReadRecord(ref Utf8JsonReader reader, byte[] document, Dictionary<DataSettings, Data> into)
    {
        int index = into.Count;
        Guid? guid = null;
        DATA_TAG tag = DATA_TAG.NONE;
        PERSISTENCE_TYPE persistence = PERSISTENCE_TYPE.READ_WRITE;
        ReadOnlyMemory<byte>? data = null;
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(DataName.EncodedUtf8Bytes))
            {
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                data = document.AsMemory(start, (int)reader.BytesConsumed - start);
            }
            else if (reader.ValueTextEquals(GuidName.EncodedUtf8Bytes))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.String || !reader.TryGetGuid(out var g) || g == Guid.Empty)
                    throw new InvalidDataException($"record {index} has no usable guid");
                guid = g;
            }
            else if (reader.ValueTextEquals(TagName.EncodedUtf8Bytes)) tag = ReadName<DATA_TAG>(ref reader, index, "tag");
            else if (reader.ValueTextEquals(PersistenceName.EncodedUtf8Bytes)) persistence = ReadName<PERSISTENCE_TYPE>(ref reader, index, "persistence");
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (guid is null) throw new InvalidDataException($"record {index} has no guid");
        if (data is null) throw new InvalidDataException($"record {index} ({guid}) has no data");
        var settings = new DataSettings(guid.Value, tag, persistence);
        if (!into.TryAdd(settings, new SavedData(data.Value, Options)))
            throw new InvalidDataException($"the guid {guid} appears twice");
    }

    static T ReadName<T>(ref Utf8JsonReader reader, int index, string what) where T : struct, Enum
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), ignoreCase: false, out var value) && Enum.IsDefined(value))
            return value;
        throw new InvalidDataException($"record {index} has an unknown {what}");
    }

    static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new InvalidDataException("it ends too early");

    static void Expect(ref Utf8JsonReader reader, JsonTokenType token, string what)
    {
        if (Next(ref reader) != token) throw new InvalidDataException($"{what} is not {(token == JsonTokenType.StartArray ? "a list" : "an object")}");
    }

    static JsonEncodedText[] Names<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var names = new JsonEncodedText[values.Length];
        for (int i = 0; i < values.Length; i++) names[i] = JsonEncodedText.Encode(values[i].ToString());
        return names;
    }

    // The enumerations run 0, 1, 2...; a value outside them is a persister's mistake, named in the error.
    static JsonEncodedText Name<T>(JsonEncodedText[] names, int value, T raw) where T : struct, Enum =>
        (uint)value < (uint)names.Length ? names[value] : throw new InvalidOperationException($"{typeof(T).Name} {raw} is not a known value.");

    static string Describe(PersistentRecord r) => r.Owner is null ? $"the loaded record {r.Settings.guid}" : $"{r.Owner.GetType().Name} ({r.Settings.guid})";
}
