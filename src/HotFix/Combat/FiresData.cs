namespace HotFix;

/// <summary>The buildings on fire as plain data: their uids.</summary>
public sealed class FiresData
{
    public List<int> burning = new List<int>();
}
