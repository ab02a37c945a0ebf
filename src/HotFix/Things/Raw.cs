namespace HotFix;

/// <summary>A raw resource on the map that villagers gather: a tree, a stone, an herb.</summary>
public class Raw : Thing
{
    public uint m_rawId;
    public int m_amount;
}
