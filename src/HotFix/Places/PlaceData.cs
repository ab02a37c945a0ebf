namespace HotFix;

/// <summary>A resource place as plain data: what it is, where, and what is left of it.</summary>
public sealed class PlaceData
{
    public int uid;
    /// <summary>The key of its row in the table "Places".</summary>
    public string kind = "";
    public float x, y;
    /// <summary>What is left; it starts full.</summary>
    public float amount;
    /// <summary>Not found yet: explorers find it.</summary>
    public bool hidden;
    /// <summary>The building bound to a spring; 0 while none stands on it.</summary>
    public int boundBuilding;
}
