/*
 * Checks PngFastDecoder and PngCodec against each other and against StbImageSharp as an
 * independent reference. Picture makes repeatable pixels, which become a PNG either through
 * PngCodec.Encode or through the local Png method, which forces one row filter and has TestPng add
 * the chunks. The tests then cover three outcomes: the fast path decodes the image exactly, it
 * declines a kind it does not handle, or PngCodec.Decode reports damage with the given name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Meadowkin.Engine.Tests.Rendering;

public class PngCodecTests
{
    // The writer picks a filter per row, so noise, edges and gradients bring every filter into play.
    public static TheoryData<string, int, int> Images => new()
    {
        { "noise", 67, 41 },
        { "gradient", 256, 64 },
        { "shapes", 130, 97 },
        { "pixel", 1, 1 },
        { "column", 1, 33 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void The_fast_path_decodes_what_the_writer_writes_as_the_general_decoder_does(string kind, int w, int h)
    {
        var rgba = Picture(kind, w, h);
        var png = PngCodec.Encode(rgba, w, h);

        Assert.True(PngFastDecoder.TryDecode(png, out var fast, out int fw, out int fh));
        Assert.Equal((w, h), (fw, fh));
        // Matching the source pixels shows that the writer and the fast path agree, and matching
        // the general decoder shows that they agree on real PNG rather than on a shared mistake.
        Assert.Equal(rgba, fast);
        Assert.Equal(General(png), fast);
        Assert.Equal(rgba, PngCodec.Decode(png, kind, out _, out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_row_filter_is_undone_for_rgba_and_rgb(byte filter)
    {
        var rgba = Picture("noise", 9, 5);
        foreach (int channels in new[] { 4, 3 })
        {
            var png = Png(rgba, 9, 5, channels, filter);
            Assert.True(PngFastDecoder.TryDecode(png, out var fast, out _, out _));
            // Three-channel rows carry no alpha, so the decoder has to fill in 255 and the noise
            // alpha of the source cannot be expected back.
            var expected = channels == 4 ? rgba : Opaque(rgba);
            Assert.Equal(expected, fast);
            Assert.Equal(General(png), fast);
        }
    }

    // Grey, 16-bit and interlaced images are left to the general decoder.
    [Theory]
    [InlineData(8, 0, 0)]
    [InlineData(16, 6, 0)]
    [InlineData(8, 6, 1)]
    public void Other_kinds_of_png_go_to_the_general_decoder(byte depth, byte colour, byte interlace)
    {
        var png = Png(new byte[4 * 4], 2, 2, 4, 0);
        // The IHDR data starts at byte 16 (8 of signature, 4 of length, 4 of type), so its bytes
        // 8, 9 and 12 lie at 24, 25 and 28.
        png[24] = depth;
        png[25] = colour;
        png[28] = interlace;
        Assert.False(PngFastDecoder.TryDecode(png, out _, out _, out _));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("filter")]
    public void A_damaged_png_is_an_error_naming_it(string damage)
    {
        var rgba = Picture("shapes", 20, 10);
        // PNG defines row filters 0 to 4. Png predicts 0 for filter 7, so the rows are otherwise
        // well formed and the filter byte alone is wrong.
        var png = damage == "filter" ? Png(rgba, 20, 10, 4, 7) : PngCodec.Encode(rgba, 20, 10);
        if (damage == "truncated") png = png[..(png.Length / 2)];
        if (damage == "garbage")
        {
            int data = IndexOf(png, "IDAT"u8) + 4;
            // Starting 2 bytes in keeps the zlib header intact, so the compressed data itself is
            // what breaks. The last 16 bytes, the IEND chunk and the CRC before it, are left
            // alone.
            for (int i = data + 2; i < data + 40 && i < png.Length - 16; i++) png[i] ^= 0x5A;
        }
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, "atlas0.png", out _, out _));
        Assert.Contains("'atlas0.png' is a damaged PNG image", e.Message);
    }

    static byte[] General(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data;

    static byte[] Picture(string kind, int w, int h)
    {
        var random = new Random(7);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                switch (kind)
                {
                    case "gradient":
                        rgba[i] = (byte)x; rgba[i + 1] = (byte)(y * 4); rgba[i + 2] = (byte)(x ^ y); rgba[i + 3] = 255;
                        break;
                    case "shapes":
                        // The disc has a squared radius of w * h / 8: at 20x10 that is 25, so
                        // pixels less than 5 from the centre are inside. Outside it, pixels with
                        // alpha 0 still carry colour, which the round trip must preserve.
                        bool inside = (x - w / 2) * (x - w / 2) + (y - h / 2) * (y - h / 2) < w * h / 8;
                        rgba[i] = inside ? (byte)200 : (byte)0; rgba[i + 1] = (byte)(inside ? 120 : x); rgba[i + 2] = 40;
                        rgba[i + 3] = inside ? (byte)255 : (byte)(x % 3 == 0 ? 0 : 128);
                        break;
                    default:
                        random.NextBytes(rgba.AsSpan(i, 4));
                        break;
                }
            }
        return rgba;
    }

    static byte[] Opaque(byte[] rgba)
    {
        var copy = (byte[])rgba.Clone();
        for (int i = 3; i < copy.Length; i += 4) copy[i] = 255;
        return copy;
    }

    /// <summary>A PNG whose every row uses <paramref name="filter"/>.</summary>
    static byte[] Png(byte[] rgba, int w, int h, int channels, byte filter)
    {
        int stride = w * channels;
        var raw = new byte[h * (stride + 1)];
        var previous = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // A new array is needed for each row because previous keeps a reference to the last
            // one; a reused buffer would make "up" read the current row.
            var row = new byte[stride];
            for (int x = 0; x < w; x++) rgba.AsSpan((y * w + x) * 4, channels).CopyTo(row.AsSpan(x * channels));
            raw[y * (stride + 1)] = filter;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are unfiltered bytes one whole pixel back, hence the step of
                // channels. Those beyond the left edge or above the first row count as 0.
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                int predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder reverses: 10 - 250 is stored as 16,
                // and 16 + 250 wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(row[i] - predicted);
            }
            previous = row;
        }
        return TestPng.Assemble(w, h, 8, (byte)(channels == 4 ? 6 : 2), raw);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int IndexOf(byte[] bytes, ReadOnlySpan<byte> part) => bytes.AsSpan().IndexOf(part);
}
