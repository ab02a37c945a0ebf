namespace HotFix;

/// <summary>A building on the map: its table id and its durability.</summary>
public class Building : Thing
{
    public uint m_buildingId;
    public float m_durable;

    public float durable => m_durable;

    public void DurableChange(float change, bool showText) => m_durable = System.Math.Max(0f, m_durable + change);
}
