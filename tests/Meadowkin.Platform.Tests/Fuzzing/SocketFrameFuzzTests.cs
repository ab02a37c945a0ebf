/*
 * Feeds generated byte strings to the socket frame reader and checks that a broken stream ends in
 * one of two expected exceptions. Well-formed samples and awkward length headers seed the
 * generator. Frames are read from one in-memory stream until the reader throws, and each message
 * read is walked to its last value and turned back into JSON, so damage that parses lazily still
 * surfaces here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Meadowkin.Engine.Tests;

namespace Meadowkin.Platform.Tests.Fuzzing;

public sealed class SocketFrameFuzzTests
{
    /// <summary>
    /// Matches the third length header in Pieces: 0x1001 is 4097, one byte over.
    /// </summary>
    const int MaxFrameBytes = 4096;

    static byte[] Frames(params string[] bodies) => [.. bodies.SelectMany(b => SocketFrames.Encode(System.Text.Encoding.UTF8.GetBytes(b)))];

    static readonly byte[][] Samples =
    [
        Frames("""{"id":1,"route":"login.reply","body":{"name":"阿福","coins":12,"bag":[1,2,{"seeds":3}]}}""", """{"route":"push.weather","body":{"rain":true}}"""),
        Frames("""{"route":"chat","body":{"text":"hello \"you\" \u00e9"}}"""),
    ];

    // Frame lengths that readers trip over: none, one, just over the limit, the largest.
    static readonly byte[][] Pieces = [.. Fuzz.JsonPieces, [0, 0, 0, 0], [0, 0, 0, 1], [0, 0, 0x10, 0x01], [0xFF, 0xFF, 0xFF, 0xFF]];

    [Fact]
    public void Any_bytes_read_as_whole_messages_until_a_clear_end_and_every_message_can_be_read_through()
    {
        // The budget grows by 64 per input byte above a fixed 98304 (32768 + 65536), so a huge
        // length in a header cannot justify a huge cost.
        Fuzz.Check(Fuzz.BytesLike(Samples, Pieces), bytes =>
        {
            using var stream = new MemoryStream(bytes);
            var header = new byte[SocketFrames.HeaderBytes];
            // Has no exit but the catch below; another exception type escapes and fails the case.
            while (true)
            {
                JsonMessage message;
                try
                {
                    message = SocketFrames.ReadAsync(stream, header, MaxFrameBytes, CancellationToken.None).AsTask().GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
                {
                    return; // how a connection ends: the other side closed, or sent what is no message
                }
                ReadThrough(message.Node);
                Assert.NotNull(message.ToJson());
            }
        }, cases: 1000, Fuzz.Describe, budget: bytes => 64L * bytes.Length + 8 * MaxFrameBytes + (64 << 10));
    }

    /// <summary>Every name and every value, as the game's handlers would read them.</summary>
    static void ReadThrough(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    Assert.NotNull(name);
                    ReadThrough(value);
                }
                break;
            case JsonArray a:
                foreach (var item in a) ReadThrough(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                Assert.NotNull(v.GetValue<string>());
                break;
        }
    }
}
