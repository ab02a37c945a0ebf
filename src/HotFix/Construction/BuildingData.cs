namespace HotFix;

/// <summary>A building as plain data: what it is, where it stands, how far it is built, what lies in it.</summary>
public sealed class BuildingData
{
    public int uid;
    /// <summary>Its id in the table "Buildings".</summary>
    public uint kind;
    /// <summary>The middle of its lower edge.</summary>
    public float x, y;
    /// <summary>The ground it covers, in cells.</summary>
    public float width, height;
    /// <summary>The build spot it stands on, by its place in the village's list; −1 for none.</summary>
    public int spot = -1;
    public bool built;
    /// <summary>Minutes of building work done.</summary>
    public float progress;
    /// <summary>Goods made here and waiting to be carried away, by resource index.</summary>
    public int[] buffer = Array.Empty<int>();
    /// <summary>A field's crop; null for other buildings.</summary>
    public CropData? crop;
    /// <summary>Its hearth had no wood today.</summary>
    public bool cold;
}

public enum CropStage
{
    /// <summary>Bare: sown in the sowing season.</summary>
    fallow,
    /// <summary>Sown and growing; farmers tend it.</summary>
    growing,
    /// <summary>Grown: harvested in the harvest season.</summary>
    ripe,
}

/// <summary>A field's crop as plain data.</summary>
public sealed class CropData
{
    public CropStage stage;
    /// <summary>Cells sown (while fallow) or harvested (while ripe).</summary>
    public int cellsDone;
    /// <summary>Minutes of work on the cell in hand.</summary>
    public float cellWork;
    /// <summary>Cells sown this year (the harvest covers these).</summary>
    public int sown;
    /// <summary>Hours of growth gathered.</summary>
    public float growth;
    /// <summary>Tending done, as a share of what the field can take (0 to 1).</summary>
    public float care;
}
