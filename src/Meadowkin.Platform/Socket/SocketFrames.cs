using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;

namespace Meadowkin.Platform;

/// <summary>
/// The wire form: each message is a 4-byte big-endian body length followed by that many bytes of one UTF-8
/// JSON object. A length of 0 or above the limit is refused before anything is read or allocated.
/// </summary>
internal static class SocketFrames
{
    public const int HeaderBytes = 4;

    /// <summary>A request or notification frame; null when its body would be over <paramref name="maxFrameBytes"/>.</summary>
    public static byte[]? Encode(int id, string route, JsonMessage body, int maxFrameBytes)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        buffer.Advance(HeaderBytes);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (id != 0) json.WriteNumber("id", id);
            json.WriteString("route", route);
            json.WritePropertyName("body");
            body.Node.WriteTo(json);
            json.WriteEndObject();
        }
        int length = buffer.WrittenCount - HeaderBytes;
        if (length > maxFrameBytes) return null;
        var frame = buffer.WrittenSpan.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)length);
        return frame;
    }

    /// <summary>A frame around an already written JSON object (for servers and tests).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> utf8Json)
    {
        var frame = new byte[HeaderBytes + utf8Json.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)utf8Json.Length);
        utf8Json.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }

    /// <summary>
    /// Reads the next frame. Throws <see cref="EndOfStreamException"/> when the other side closes and
    /// <see cref="InvalidDataException"/> for a length out of bounds or a body that is not one JSON object.
    /// </summary>
    public static async ValueTask<JsonMessage> ReadAsync(Stream stream, byte[] header, int maxFrameBytes, CancellationToken cancel)
    {
        await stream.ReadExactlyAsync(header.AsMemory(0, HeaderBytes), cancel).ConfigureAwait(false);
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (length == 0) throw new InvalidDataException("an empty frame (length 0)");
        if (length > (uint)maxFrameBytes)
            throw new InvalidDataException($"a frame of {length} bytes, over the limit of {maxFrameBytes} bytes");
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
        try
        {
            return JsonMessage.Parse(body);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"a frame of {length} bytes that is not a JSON object ({e.Message})");
        }
    }
}
