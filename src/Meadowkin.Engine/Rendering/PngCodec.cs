/*
 * Converts PNG bytes to RGBA32 pixels and back, keeping no state between calls. Decoding goes
 * through steps in a fixed order: the signature, PngSize's check of the header, PngFastDecoder,
 * and last StbImageSharp for the kinds of PNG the fast decoder declines. Damage reported by a step
 * reaches the caller as an InvalidDataException that names the source.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Meadowkin.Engine;

/// <summary>PNG to RGBA32 pixels (top row first) and back; the content build's own kind of PNG takes a fast path.</summary>
public static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG; <paramref name="source"/> names the file or asset in the error.</summary>
    public static byte[] Decode(byte[] png, string source, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{Describe(source)} is not a PNG image: it does not start with the PNG signature ({png.Length} bytes).");
        // Has to come before both decoders, which allocate by the size the header claims; null
        // only means they may try.
        if (PngSize.Problem(png) is { } problem)
            throw new InvalidDataException($"{Describe(source)} is a damaged PNG image: {problem}");
        try
        {
            // False means another kind of PNG and falls through to the general decoder; damage
            // throws instead, so such a file is not tried twice.
            if (PngFastDecoder.TryDecode(png, out var rgba, out width, out height)) return rgba;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{Describe(source)} is a damaged PNG image: {e.Message}", e);
        }
        ImageResult image;
        try
        {
            // Requesting four components gives 4 bytes per pixel even for a greyscale or RGB file.
            image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{Describe(source)} is a damaged PNG image: {e.Message}", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"{Describe(source)} is a damaged PNG image: no pixels could be decoded.");
        width = image.Width;
        height = image.Height;
        return image.Data;
    }

    /// <summary>Encodes RGBA32 pixels (top row first) as a PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size must be positive, got {width}x{height}.");
        // Rows are packed without padding: 2x3 pixels take 2 * 3 * 4 = 24 bytes.
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static void EncodeToFile(ReadOnlySpan<byte> rgba, int width, int height, string path)
    {
        // Encoding first means a bad size or pixel count throws before any directory or file is
        // touched.
        var png = Encode(rgba, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }

    static string Describe(string source) => string.IsNullOrEmpty(source) ? "The data" : $"'{source}'";
}
