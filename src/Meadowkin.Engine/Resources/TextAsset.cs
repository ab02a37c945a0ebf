using System.Text;

namespace Meadowkin.Engine;

/// <summary>
/// An asset read as raw bytes, with its UTF-8 text decoded on first use (so binary assets such as an
/// assembly never pay for decoding). Loaded assets are shared: treat <see cref="Bytes"/> as read-only.
/// </summary>
public sealed class TextAsset : EngineObject
{
    string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The name the asset was loaded by (a bundle's asset name, or a built-in resource's file path).</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text without a byte order mark.</summary>
    public string Text => _text ??= Utf8Text.Decode(Bytes);

    public override string ToString() => Name;
}

/// <summary>The one decoding of asset bytes into text.</summary>
public static class Utf8Text
{
    static readonly UTF8Encoding Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>UTF-8 text with a leading byte order mark removed; invalid sequences become U+FFFD.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.GetString(bytes);
    }
}
