namespace HotFix;

/// <summary>What the village has in store, by resource index: plain data, kept when the village is saved.</summary>
public sealed class StockData
{
    public int[] amounts = Array.Empty<int>();
}
