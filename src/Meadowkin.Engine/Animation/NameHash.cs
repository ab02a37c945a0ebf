namespace Meadowkin.Engine;

/// <summary>
/// The engine's 32-bit name hash: FNV-1a (offset basis 2166136261, prime 16777619) over the UTF-8 bytes of
/// the name, read as a signed 32-bit integer. It is part of the asset contract (docs/animator.md) and never
/// changes: hashes may be stored in content and script code.
/// </summary>
public static class NameHash
{
    const uint OffsetBasis = 2166136261;
    const uint Prime = 16777619;

    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Of(name.AsSpan());
    }

    /// <summary>Hashes without allocating: the UTF-8 bytes are produced one code point at a time.</summary>
    public static int Of(ReadOnlySpan<char> name)
    {
        uint h = OffsetBasis;
        for (int i = 0; i < name.Length; i++)
        {
            int cp = name[i];
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                cp = char.ConvertToUtf32(name[i], name[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(name[i]))
            {
                cp = 0xFFFD; // a lone surrogate encodes as the replacement character, as UTF-8 encoders do
            }

            if (cp < 0x80) h = Step(h, cp);
            else if (cp < 0x800)
            {
                h = Step(h, 0xC0 | (cp >> 6));
                h = Step(h, 0x80 | (cp & 0x3F));
            }
            else if (cp < 0x10000)
            {
                h = Step(h, 0xE0 | (cp >> 12));
                h = Step(h, 0x80 | ((cp >> 6) & 0x3F));
                h = Step(h, 0x80 | (cp & 0x3F));
            }
            else
            {
                h = Step(h, 0xF0 | (cp >> 18));
                h = Step(h, 0x80 | ((cp >> 12) & 0x3F));
                h = Step(h, 0x80 | ((cp >> 6) & 0x3F));
                h = Step(h, 0x80 | (cp & 0x3F));
            }
        }
        return unchecked((int)h);
    }

    static uint Step(uint h, int b) => unchecked((h ^ (uint)b) * Prime);

    /// <summary>The full-path hash of a state: the hash of "layer.state".</summary>
    public static int OfPath(string layer, string state) => Of(layer + "." + state);
}
