using System.Buffers.Binary;

namespace Meadowkin.Engine;

/// <summary>
/// What a PNG's header asks for, checked before any decoder allocates for it: a few bytes can claim an image
/// of gigabytes. The size must be within <see cref="MaxPixels"/>, and the compressed image data must be able
/// to hold it (deflate shrinks data at most about a thousandfold).
/// </summary>
internal static class PngSize
{
    /// <summary>8192 × 8192: 256 MB of pixels, above any picture the game draws.</summary>
    public const long MaxPixels = 1L << 26;

    const long MaxInflation = 1032;

    /// <summary>Why the header's image cannot be decoded, or null when the decoders may try.</summary>
    public static string? Problem(byte[] png)
    {
        // The header chunk comes first; without it the decoders refuse the file themselves.
        if (png.Length < 33 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        long width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        long height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (width == 0 || height == 0) return $"its header gives a size of {width} × {height}.";
        if (width * height > MaxPixels) return $"its header gives a size of {width} × {height}, more than the {MaxPixels:N0} pixels an image may have.";
        // A decoder trusts a chunk's length and makes room for it before reading it.
        long packed = ImageDataLength(png);
        if (packed < 0) return "a chunk runs past the end of the file.";
        int bitsPerPixel = BitsPerPixel(png[24], png[25]);
        if (bitsPerPixel == 0) return null;
        long needed = height * ((width * bitsPerPixel + 7) / 8);
        if (needed > packed * MaxInflation + 1024)
            return $"its {packed:N0} bytes of image data cannot hold the {width} × {height} image its header gives.";
        return null;
    }

    /// <summary>Bits per pixel of a bit depth and colour type; 0 for a combination the decoders will refuse.</summary>
    static int BitsPerPixel(byte depth, byte colour)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        return depth is 1 or 2 or 4 or 8 or 16 ? channels * depth : 0;
    }

    /// <summary>The bytes of all image data chunks up to the end chunk; −1 when a chunk runs past the end of the file.</summary>
    static long ImageDataLength(byte[] png)
    {
        long total = 0;
        for (long at = 8; at + 8 <= png.Length;)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan((int)at));
            var type = png.AsSpan((int)at + 4, 4);
            if (at + 12 + size > png.Length) return type.SequenceEqual("IEND"u8) && size == 0 ? total : -1;
            if (type.SequenceEqual("IDAT"u8)) total += size;
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + size;
        }
        return total;
    }
}
