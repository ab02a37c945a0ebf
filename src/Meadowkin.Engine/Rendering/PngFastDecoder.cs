using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Meadowkin.Engine;

/// <summary>
/// Decodes the PNGs the content build writes (8-bit RGBA or RGB, not interlaced) with the runtime's native
/// inflater, several times faster than the general decoder; every other kind of PNG is left to that decoder.
/// </summary>
internal static class PngFastDecoder
{
    const int HeaderEnd = 8 + 8 + 13 + 4; // signature, IHDR length and type, IHDR data, CRC
    const int MaxSide = 1 << 14;

    /// <summary>False, with nothing decoded, for a PNG of another kind; throws for a damaged one of this kind.</summary>
    public static bool TryDecode(byte[] png, out byte[] rgba, out int width, out int height)
    {
        rgba = [];
        width = height = 0;
        if (png.Length < HeaderEnd || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
        var header = png.AsSpan(16, 13);
        int w = BinaryPrimitives.ReadInt32BigEndian(header);
        int h = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        byte depth = header[8], colour = header[9], interlace = header[12];
        if (depth != 8 || (colour != 6 && colour != 2) || header[10] != 0 || header[11] != 0 || interlace != 0) return false;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;

        int channels = colour == 6 ? 4 : 3;
        int stride = w * channels;
        var packed = CollectImageData(png, out int packedLength);
        var filtered = ArrayPool<byte>.Shared.Rent((stride + 1) * h);
        try
        {
            Inflate(packed, packedLength, filtered, (stride + 1) * h);
            rgba = new byte[w * h * 4];
            Unfilter(filtered, rgba, w, h, channels);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
            ArrayPool<byte>.Shared.Return(filtered);
        }
        width = w;
        height = h;
        return true;
    }

    /// <summary>The IDAT chunks' payloads, joined, in a rented buffer.</summary>
    static byte[] CollectImageData(byte[] png, out int length)
    {
        var data = ArrayPool<byte>.Shared.Rent(png.Length);
        length = 0;
        int at = 8;
        while (true)
        {
            if (at + 8 > png.Length) throw Damaged("it ends before its last chunk");
            int size = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            if (size < 0 || (long)at + 12 + size > png.Length) throw Damaged("a chunk runs past the end of the file");
            if (type.SequenceEqual("IDAT"u8))
            {
                png.AsSpan(at + 8, size).CopyTo(data.AsSpan(length));
                length += size;
            }
            else if (type.SequenceEqual("IEND"u8)) return data;
            at += 12 + size;
        }
    }

    static void Inflate(byte[] packed, int packedLength, byte[] into, int expected)
    {
        using var zlib = new ZLibStream(new MemoryStream(packed, 0, packedLength, writable: false), CompressionMode.Decompress);
        int read = 0;
        while (read < expected)
        {
            int n;
            try
            {
                n = zlib.Read(into, read, expected - read);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // The inflater reports some damage as an I/O error of its stream.
                throw Damaged("its image data cannot be inflated: " + e.Message);
            }
            if (n == 0) throw Damaged($"its image data holds {read} of {expected} bytes");
            read += n;
        }
    }

    /// <summary>Undoes each row's filter (none, sub, up, average, Paeth) and writes RGBA, opaque for RGB.</summary>
    static void Unfilter(byte[] filtered, byte[] rgba, int w, int h, int channels)
    {
        int stride = w * channels;
        // RGBA rows are undone in place in the output; RGB rows in two scratch rows, then widened.
        var zeros = new byte[stride];
        byte[]? rowA = channels == 4 ? null : new byte[stride], rowB = channels == 4 ? null : new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = filtered[rowStart];
            var raw = new ReadOnlySpan<byte>(filtered, rowStart + 1, stride);
            Span<byte> current;
            ReadOnlySpan<byte> previous;
            if (channels == 4)
            {
                current = rgba.AsSpan(y * stride, stride);
                previous = y == 0 ? zeros : rgba.AsSpan((y - 1) * stride, stride);
            }
            else
            {
                current = (y & 1) == 0 ? rowA : rowB;
                previous = y == 0 ? zeros : (y & 1) == 0 ? rowB : rowA;
            }
            switch (filter)
            {
                case 0: raw.CopyTo(current); break;
                case 1: Sub(raw, current, channels); break;
                case 2: Up(raw, previous, current); break;
                case 3: Average(raw, previous, current, channels); break;
                case 4: Paeth(raw, previous, current, channels); break;
                default: throw Damaged($"row {y} names filter {filter}, which does not exist");
            }
            if (channels == 3) Widen(current, rgba.AsSpan(y * w * 4, w * 4));
        }
    }

    // The filters: each byte was stored as its difference from a prediction made of the bytes to its left
    // (one pixel back), above, and above-left; the first pixel of a row has zeros to its left.

    static void Sub(ReadOnlySpan<byte> raw, Span<byte> row, int bpp)
    {
        ref byte r = ref MemoryMarshal.GetReference(raw);
        ref byte c = ref MemoryMarshal.GetReference(row);
        for (int i = 0; i < bpp; i++) Unsafe.Add(ref c, i) = Unsafe.Add(ref r, i);
        for (int i = bpp; i < raw.Length; i++) Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref r, i) + Unsafe.Add(ref c, i - bpp));
    }

    static void Up(ReadOnlySpan<byte> raw, ReadOnlySpan<byte> above, Span<byte> row)
    {
        int i = 0;
        for (; i <= raw.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            (new Vector<byte>(raw[i..]) + new Vector<byte>(above[i..])).CopyTo(row[i..]);
        for (; i < raw.Length; i++) row[i] = (byte)(raw[i] + above[i]);
    }

    static void Average(ReadOnlySpan<byte> raw, ReadOnlySpan<byte> above, Span<byte> row, int bpp)
    {
        ref byte r = ref MemoryMarshal.GetReference(raw);
        ref byte u = ref MemoryMarshal.GetReference(above);
        ref byte c = ref MemoryMarshal.GetReference(row);
        for (int i = 0; i < bpp; i++) Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref r, i) + (Unsafe.Add(ref u, i) >> 1));
        for (int i = bpp; i < raw.Length; i++)
            Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref r, i) + ((Unsafe.Add(ref c, i - bpp) + Unsafe.Add(ref u, i)) >> 1));
    }

    static void Paeth(ReadOnlySpan<byte> raw, ReadOnlySpan<byte> above, Span<byte> row, int bpp)
    {
        ref byte r = ref MemoryMarshal.GetReference(raw);
        ref byte u = ref MemoryMarshal.GetReference(above);
        ref byte c = ref MemoryMarshal.GetReference(row);
        for (int i = 0; i < bpp; i++) Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref r, i) + Unsafe.Add(ref u, i));
        if (bpp == 4 && Vector128.IsHardwareAccelerated)
        {
            PaethRgba(ref r, ref u, ref c, raw.Length);
            return;
        }
        for (int i = bpp; i < raw.Length; i++)
        {
            int left = Unsafe.Add(ref c, i - bpp), up = Unsafe.Add(ref u, i), upLeft = Unsafe.Add(ref u, i - bpp);
            // |p - left|, |p - up| and |p - upLeft| for p = left + up - upLeft.
            int pa = Math.Abs(up - upLeft), pb = Math.Abs(left - upLeft), pc = Math.Abs(left + up - 2 * upLeft);
            int predicted = pa <= pb && pa <= pc ? left : pb <= pc ? up : upLeft;
            Unsafe.Add(ref c, i) = (byte)(Unsafe.Add(ref r, i) + predicted);
        }
    }

    /// <summary>The Paeth filter for four channels at once; each pixel waits only for the one to its left.</summary>
    static void PaethRgba(ref byte r, ref byte u, ref byte c, int length)
    {
        var left = Pixel(ref c, 0);
        for (int i = 4; i < length; i += 4)
        {
            var up = Pixel(ref u, i);
            var upLeft = Pixel(ref u, i - 4);
            var pa = Vector128.Abs(up - upLeft);
            var pb = Vector128.Abs(left - upLeft);
            var pc = Vector128.Abs(left + up - upLeft - upLeft);
            var takeLeft = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
            var takeUp = Vector128.LessThanOrEqual(pb, pc);
            var predicted = Vector128.ConditionalSelect(takeLeft, left, Vector128.ConditionalSelect(takeUp, up, upLeft));
            left = (Pixel(ref r, i) + predicted) & Vector128.Create((short)0xFF);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref c, i), Vector128.Narrow(left, left).AsUInt32().ToScalar());
        }
    }

    /// <summary>Four bytes as the low four lanes of a vector of shorts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<short> Pixel(ref byte row, int at) =>
        Vector128.WidenLower(Vector128.CreateScalar(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref row, at))).AsByte()).AsInt16();

    static void Widen(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
        {
            rgba[d] = rgb[s];
            rgba[d + 1] = rgb[s + 1];
            rgba[d + 2] = rgb[s + 2];
            rgba[d + 3] = 255;
        }
    }

    static InvalidDataException Damaged(string reason) => new(reason);
}
