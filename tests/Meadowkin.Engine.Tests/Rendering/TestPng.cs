using System.Buffers.Binary;
using System.IO.Compression;

namespace Meadowkin.Engine.Tests;

/// <summary>Writes PNGs for tests: the chunks around rows already filtered. CRCs are left zero, as neither decoder reads them.</summary>
internal static class TestPng
{
    /// <summary>
    /// A PNG of <paramref name="width"/> × <paramref name="height"/> of the bit depth and colour type given, whose image data
    /// is <paramref name="filteredRows"/> (each row its filter byte and its bytes; seven passes of rows when
    /// interlaced). Colour type 3 gets a palette of 256 greys.
    /// </summary>
    public static byte[] Assemble(int width, int height, byte depth, byte colour, byte[] filteredRows, bool interlaced = false)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filteredRows);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colour;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR"u8, header);
        if (colour == 3) Chunk(png, "PLTE"u8, [.. Enumerable.Range(0, 256).SelectMany(i => new[] { (byte)i, (byte)i, (byte)i })]);
        Chunk(png, "IDAT"u8, packed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(MemoryStream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        png.Write(type);
        png.Write(data);
        png.Write(stackalloc byte[4]);
    }
}
