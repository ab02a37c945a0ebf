namespace Meadowkin.Engine.Text;

/// <summary>A font file that cannot be read or is not a usable TrueType/OpenType font.</summary>
public sealed class FontLoadException : Exception
{
    public FontLoadException(string path, string reason, Exception? inner = null)
        : base($"Cannot load font '{path}': {reason}", inner)
    {
        FontPath = path;
        Reason = reason;
    }

    public string FontPath { get; }
    public string Reason { get; }
}

/// <summary>No font with Chinese glyphs was found on this machine.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(string message) : base(message) { }
}
