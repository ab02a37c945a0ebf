using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Meadowkin.Shell;

/// <summary>One persister's entry in a document: who it is and what it saved.</summary>
internal readonly record struct PersistentRecord(DataSettings Settings, Data Data, IDataPersister? Owner);

/// <summary>
/// The text form of the persisters' data: one line per record, in guid order so the same village always gives the
/// same bytes. A line is the record's header object, a space and its data, both compact JSON:
/// <c>{"guid":"…","tag":"ROLE","persistence":"READ_WRITE"} {"value":{…}}</c>. The data is the persister's
/// <see cref="Data"/> with its public fields and properties, read back into the type the persister asks for, never
/// a type named in the file. Loading reads only the headers; each data value is parsed once, by its persister.
/// </summary>
internal sealed class PersistentDocument
{
    static readonly JsonEncodedText GuidName = JsonEncodedText.Encode("guid");
    static readonly JsonEncodedText TagName = JsonEncodedText.Encode("tag");
    static readonly JsonEncodedText PersistenceName = JsonEncodedText.Encode("persistence");
    static readonly JsonEncodedText[] Tags = Names<DATA_TAG>();
    static readonly JsonEncodedText[] Persistences = Names<PERSISTENCE_TYPE>();

    readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    readonly Utf8JsonWriter _writer;

    // A village is mostly a few kinds of data one after another; the last kind is looked up once.
    Type? _lastType;
    JsonTypeInfo? _lastInfo;

    public PersistentDocument()
    {
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = Options.Encoder });
    }

    /// <summary>
    /// Reflection over the rules' own types, made per manager so nothing static of ours holds on to a script domain.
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
        foreach (var record in records)
        {
            WriteHeader(record.Settings);
            _writer.Reset(_buffer);
            if (record.Data is SavedData saved) _writer.WriteRawValue(saved.Json.Span, skipInputValidation: true);
            else
            {
                try
                {
                    JsonSerializer.Serialize(_writer, record.Data, TypeInfo(record.Data.GetType()));
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"The data of {Describe(record)} cannot be saved: {e.Message}", e);
                }
            }
            _writer.Flush();
            _buffer.Write("\n"u8);
        }
        return _buffer.WrittenSpan;
    }

    /// <summary>The header object and the space after it, written as bytes: it has the same few parts on every line.</summary>
    void WriteHeader(DataSettings s)
    {
        var tag = Name(Tags, (int)s.dataTag, s.dataTag);
        var persistence = Name(Persistences, (int)s.persistenceType, s.persistenceType);
        var span = _buffer.GetSpan(HeaderParts.Length + 36 + tag.EncodedUtf8Bytes.Length + persistence.EncodedUtf8Bytes.Length);
        int at = Put(span, 0, "{\"guid\":\""u8);
        s.guid.TryFormat(span[at..], out int written);
        at += written;
        at = Put(span, at, "\",\"tag\":\""u8);
        at = Put(span, at, tag.EncodedUtf8Bytes);
        at = Put(span, at, "\",\"persistence\":\""u8);
        at = Put(span, at, persistence.EncodedUtf8Bytes);
        at = Put(span, at, "\"} "u8);
        _buffer.Advance(at);
    }

    static ReadOnlySpan<byte> HeaderParts => "{\"guid\":\"\",\"tag\":\"\",\"persistence\":\"\"} "u8;

    static int Put(Span<byte> span, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(span[at..]);
        return at + bytes.Length;
    }

    JsonTypeInfo TypeInfo(Type type)
    {
        if (type != _lastType)
        {
            _lastInfo = Options.GetTypeInfo(type);
            _lastType = type;
        }
        return _lastInfo!;
    }

    /// <summary>Reads the records of <paramref name="document"/> into <paramref name="into"/>; a malformed document is an <see cref="InvalidDataException"/>.</summary>
    public void Read(ReadOnlyMemory<byte> document, Dictionary<DataSettings, Data> into)
    {
        var span = document.Span;
        for (int start = 0, index = 0; start < span.Length; index++)
        {
            int newline = span[start..].IndexOf((byte)'\n');
            int end = newline < 0 ? span.Length : start + newline;
            var line = document[start..end];
            start = end + 1;
            if (line.Span.Trim(" \r\t"u8).IsEmpty) { index--; continue; }
            ReadRecord(line, index, into);
        }
    }

    void ReadRecord(ReadOnlyMemory<byte> line, int index, Dictionary<DataSettings, Data> into)
    {
        Guid? guid = null;
        DATA_TAG tag = DATA_TAG.NONE;
        PERSISTENCE_TYPE persistence = PERSISTENCE_TYPE.READ_WRITE;
        int headerEnd;
        try
        {
            var reader = new Utf8JsonReader(line.Span);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException($"record {index} does not start with its header object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals(GuidName.EncodedUtf8Bytes))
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
            headerEnd = (int)reader.BytesConsumed;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"record {index} has a header that is not valid JSON ({e.Message})", e);
        }
        if (guid is null) throw new InvalidDataException($"record {index} has no guid");
        var data = line[headerEnd..];
        int skip = data.Span.Length - data.Span.TrimStart(" \t"u8).Length;
        data = data[skip..];
        if (data.Span.TrimEnd(" \r\t"u8).IsEmpty) throw new InvalidDataException($"record {index} ({guid}) has no data");
        var settings = new DataSettings(guid.Value, tag, persistence);
        if (!into.TryAdd(settings, new SavedData(data, Options)))
            throw new InvalidDataException($"the guid {guid} appears twice");
    }

    static T ReadName<T>(ref Utf8JsonReader reader, int index, string what) where T : struct, Enum
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), ignoreCase: false, out var value) && Enum.IsDefined(value))
            return value;
        throw new InvalidDataException($"record {index} has an unknown {what}");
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
