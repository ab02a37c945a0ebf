using System.Text.Json;

namespace Meadowkin.Shell;

/// <summary>
/// A persister's data as a save document holds it: its JSON, read into the persister's own kind of data when the
/// persister asks (<see cref="Data.As{T}"/>). The type comes from the persister, never from the file.
/// </summary>
public sealed class SavedData : Data
{
    readonly JsonSerializerOptions _options;

    internal SavedData(ReadOnlyMemory<byte> json, JsonSerializerOptions options)
    {
        Json = json;
        _options = options;
    }

    /// <summary>The record's data as UTF-8 JSON.</summary>
    public ReadOnlyMemory<byte> Json { get; }

    public override T As<T>()
    {
        try
        {
            return JsonSerializer.Deserialize<T>(Json.Span, _options)
                ?? throw new InvalidDataException($"The saved data is null, not a {typeof(T).Name}.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The saved data cannot be read as a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
