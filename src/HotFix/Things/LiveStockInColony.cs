namespace HotFix;

/// <summary>An animal that belongs to the village (pet dogs, livestock).</summary>
public class LiveStockInColony : Creature
{
    public uint m_ownerId;
    /// <summary>The person a pet keeps close to; found when first wanted.</summary>
    public Role? m_owner;
}
