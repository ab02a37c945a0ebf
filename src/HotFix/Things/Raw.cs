namespace HotFix;

/// <summary>A raw resource on the map that villagers gather: the shell's build spots know these by this type's name.</summary>
public class Raw : Thing
{
    public uint m_rawId;
    public int m_amount;

    /// <summary>The identifier the action states ask about automatic gathering.</summary>
    public uint rawID => m_rawId;
}
