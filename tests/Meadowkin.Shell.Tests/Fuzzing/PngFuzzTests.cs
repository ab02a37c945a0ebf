using System.Buffers.Binary;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// PNG decoding, the fast path for the content build's own PNGs and the general decoder it leaves the rest
/// to: pixels of the size the header gives, or an <see cref="InvalidDataException"/> naming the source.
/// </summary>
public sealed class PngFuzzTests
{
    const string Source = "Fuzzed.png";

    static void PixelsOrNamedError(byte[] png)
    {
        byte[] rgba;
        int width, height;
        try
        {
            rgba = PngCodec.Decode(png, Source, out width, out height);
        }
        catch (InvalidDataException e)
        {
            Assert.Contains(Source, e.Message);
            return;
        }
        Assert.True(width > 0 && height > 0, $"decoded {width} × {height}");
        Assert.Equal((long)width * height * 4, rgba.Length);
    }

    /// <summary>
    /// A PNG of any kind the standard allows: rows of varied bytes under filter 0. (The build writes only 8-bit
    /// RGB and RGBA, which take the fast path.)
    /// </summary>
    internal static byte[] Png(int width, int height, byte depth, byte colour, bool interlaced = false)
    {
        int bits = (colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 }) * depth;
        var raw = new MemoryStream();
        // Interlaced images are stored as seven passes over a grid of 8 × 8 cells, each its own rows.
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
            if (w <= 0 || h <= 0) continue;
            for (int y = 0; y < h; y++)
            {
                raw.WriteByte(0);
                for (int x = 0; x < (w * bits + 7) / 8; x++) raw.WriteByte((byte)(x * 31 + y * 17));
            }
        }
        return TestPng.Assemble(width, height, depth, colour, raw.ToArray(), interlaced);
    }

    static readonly byte[][] OtherKinds =
    [
        Png(13, 7, 8, 0), Png(13, 7, 16, 0), Png(9, 5, 1, 0), Png(9, 5, 4, 3), Png(9, 5, 8, 3), Png(6, 6, 8, 4),
        Png(6, 6, 16, 2), Png(6, 6, 16, 6), Png(11, 9, 8, 6, interlaced: true), Png(11, 9, 8, 2, interlaced: true),
    ];

    [Fact]
    public void Pictures_of_every_kind_damaged_decode_or_are_refused_by_name()
    {
        // The build's pictures take the fast path, the other kinds the general decoder.
        var built = Corpus.Generated(".png").Where(p => p.Length < 64 << 10).ToList();
        var corpus = built.Concat(OtherKinds).ToList();
        // A decoded picture is four bytes a pixel from data that inflates at most about a thousandfold.
        Fuzz.Check(Fuzz.BytesLike([.. corpus], Fuzz.NumberPieces), PixelsOrNamedError, cases: 30000, Fuzz.Describe, png => (8 << 20) + 8192L * png.Length);
    }

    [Fact]
    public void Every_kind_decodes_to_the_size_its_header_gives()
    {
        foreach (var png in OtherKinds)
        {
            var rgba = PngCodec.Decode(png, Source, out int width, out int height);
            Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), width);
            Assert.Equal(width * height * 4, rgba.Length);
        }
    }

    [Fact]
    public void A_chunk_longer_than_the_file_is_refused_before_room_is_made_for_it()
    {
        var png = Png(13, 7, 16, 0);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(33), 0x7FFFFFF0); // the image data chunk, after the header
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, Source, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "made room for the claimed chunk");
        Assert.Contains("'Fuzzed.png' is a damaged PNG image: a chunk runs past the end of the file", e.Message);
    }

    [Fact]
    public void Image_data_asking_for_a_preset_dictionary_is_refused_by_name()
    {
        // The inflater reports this as an I/O error of its stream, not as bad data.
        var png = Png(13, 7, 8, 6);
        png[41 + 1] = 0x20; // the zlib header's flags, after the image data chunk's length and type: FDICT, check bits right
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, Source, out _, out _));
        Assert.Contains("'Fuzzed.png' is a damaged PNG image: its image data cannot be inflated", e.Message);
    }

    [Theory]
    [InlineData(60000, 60000, 8, 6, "more than the")]     // beyond any picture
    [InlineData(8192, 8192, 8, 6, "cannot hold")]         // allowed, but a few bytes of data cannot hold it
    [InlineData(8000, 8000, 16, 0, "cannot hold")]        // the general decoder's kind
    [InlineData(0, 5, 8, 6, "size of 0")]
    public void A_header_asking_for_more_than_its_data_holds_is_refused_before_anything_is_allocated(int width, int height, byte depth, byte colour, string reason)
    {
        var png = Png(1, 1, depth, colour);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, Source, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "allocated for the claimed size");
        Assert.Contains(Source, e.Message);
        Assert.Contains(reason, e.Message);
    }
}
