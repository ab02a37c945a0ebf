using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Meadowkin.Engine;

/// <summary>What reading a save file found.</summary>
internal enum SaveFileState : byte { Whole, Damaged, Newer }

/// <summary>A save file's check: its state, the document's version and payload when whole, and what is wrong otherwise.</summary>
internal readonly record struct SaveFileCheck(SaveFileState State, int Version, ArraySegment<byte> Payload, string? Problem);

/// <summary>
/// The file form of a save document: one header line, then the payload exactly as the caller gave it.
/// <c>MKSAVE 1 &lt;version&gt; &lt;payload length&gt; &lt;CRC-32 of the payload, 8 hex digits&gt;\n</c>.
/// "1" is the form of the file itself; the version is the caller's document version. The length and checksum
/// let a truncated, extended or edited file be told from a whole one whatever the payload is.
/// </summary>
internal static class SaveFile
{
    public const string Magic = "MKSAVE";
    public const int Form = 1;

    /// <summary>Payloads above this are refused on saving and taken as damage on loading.</summary>
    public const int MaxPayloadBytes = 64 << 20;

    const int MaxHeaderBytes = 64;

    /// <summary>The file for <paramref name="payload"/>, in an array from the shared pool: give it back with <see cref="Return"/>.</summary>
    public static ArraySegment<byte> Encode(ReadOnlySpan<byte> payload, int version)
    {
        Span<byte> header = stackalloc byte[MaxHeaderBytes];
        // At most 6 + 1 + 10 + 10 + 8 characters and their spaces: always fits.
        System.Text.Unicode.Utf8.TryWrite(header, CultureInfo.InvariantCulture,
            $"{Magic} {Form} {version} {payload.Length} {Crc32.HashToUInt32(payload):x8}\n", out int headerLength);
        // Saves are large and frequent enough that a fresh array each time would be a large-object collection each time.
        var file = ArrayPool<byte>.Shared.Rent(headerLength + payload.Length);
        header[..headerLength].CopyTo(file);
        payload.CopyTo(file.AsSpan(headerLength));
        return new ArraySegment<byte>(file, 0, headerLength + payload.Length);
    }

    public static void Return(ArraySegment<byte> file) => ArrayPool<byte>.Shared.Return(file.Array!);

    /// <summary>Checks <paramref name="file"/>; a document newer than <paramref name="currentVersion"/> is <see cref="SaveFileState.Newer"/>.</summary>
    public static SaveFileCheck Check(byte[] file, int currentVersion)
    {
        if (file.Length == 0) return Damaged("the file is empty");
        int end = Array.IndexOf(file, (byte)'\n', 0, Math.Min(file.Length, MaxHeaderBytes));
        if (end < 0) return Damaged("it has no save header");
        var fields = Encoding.ASCII.GetString(file, 0, end).Split(' ');
        if (fields.Length != 5 || fields[0] != Magic) return Damaged("it has no save header");
        if (!int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int form)) return Damaged("its header is damaged");
        if (form > Form) return new(SaveFileState.Newer, 0, default, $"it was written in save form {form}, newer than this game's {Form}");
        if (form != Form
            || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1
            || !int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || fields[4].Length != 8 || !uint.TryParse(fields[4], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
            return Damaged("its header is damaged");
        int have = file.Length - end - 1;
        if (have < length) return Damaged($"it is truncated: {have} of {length} bytes");
        if (have > length) return Damaged($"it has {have - length} bytes more than its header says");
        var payload = new ArraySegment<byte>(file, end + 1, length);
        if (Crc32.HashToUInt32(payload) != crc) return Damaged("its contents do not match their checksum (damaged or edited)");
        if (version > currentVersion) return new(SaveFileState.Newer, version, default, $"it is version {version}, newer than this game's {currentVersion}");
        return new(SaveFileState.Whole, version, payload, null);
    }

    static SaveFileCheck Damaged(string problem) => new(SaveFileState.Damaged, 0, default, problem);

    /// <summary>
    /// Moves an unreadable file out of the way as "&lt;file&gt;.damaged" or "&lt;file&gt;.newer" (never over an
    /// earlier one: ".2", ".3" and so on follow) and returns its new file name.
    /// </summary>
    public static string SetAside(string path, SaveFileState state)
    {
        var suffix = state == SaveFileState.Newer ? ".newer" : ".damaged";
        var target = path + suffix;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = string.Concat(path, suffix, ".", n.ToString(CultureInfo.InvariantCulture));
        File.Move(path, target);
        return Path.GetFileName(target);
    }
}
