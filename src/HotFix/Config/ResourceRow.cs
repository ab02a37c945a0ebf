namespace HotFix;

/// <summary>A row of the table "Resources": one kind of goods the village keeps count of.</summary>
public sealed class ResourceRow
{
    /// <summary>The row's place in the table: resources are counted in arrays by this index.</summary>
    public int index;
    public string key = "";
    public string name = "";
    /// <summary>The icon of the stream "Icons".</summary>
    public string icon = "";
    public int start;
    /// <summary>How much the village likes to keep; below it, automatic villagers turn to the work that brings it.</summary>
    public int want;
    /// <summary>Portions of a meal one unit makes; 0 for goods that are not food.</summary>
    public float food;
    /// <summary>The share that goes bad each day unless salt keeps it.</summary>
    public float spoil;
    /// <summary>Kept in the storehouses, so limited by their room; knowledge is not.</summary>
    public bool stored;

    public bool isFood => food > 0;

    public static List<ResourceRow> Read(ConfigTable t)
    {
        var rows = new List<ResourceRow>(t.rowCount);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new ResourceRow
            {
                index = r, key = t.Text(r, "Key"), name = t.Text(r, "Name"), icon = t.Text(r, "Icon"), start = t.Int(r, "Start"),
                want = t.Int(r, "Want"), food = t.Float(r, "Food"), spoil = t.Float(r, "Spoil"), stored = t.Bool(r, "Stored"),
            };
            if (row.key.Length == 0) throw t.Error(r, "Key", "a resource needs a key.");
            if (!keys.Add(row.key)) throw t.Error(r, "Key", $"'{row.key}' appears twice.");
            if (row.start < 0 || row.want < 0) throw t.Error(r, "Start", "amounts cannot be negative.");
            if (row.spoil < 0 || row.spoil >= 1) throw t.Error(r, "Spoil", $"{row.spoil} is not a share from 0 up to 1.");
            rows.Add(row);
        }
        return rows;
    }
}
