namespace HotFix;

/// <summary>An animal that belongs to the village (pet dogs, livestock).</summary>
public class LiveStockInColony : Creature
{
    public uint m_ownerId;
}
