namespace HotFix;

/// <summary>A count of one resource, by its index in the table "Resources".</summary>
public readonly struct ResourceAmount
{
    public readonly int resource;
    public readonly int amount;

    public ResourceAmount(int resource, int amount)
    {
        this.resource = resource;
        this.amount = amount;
    }
}

/// <summary>
/// Resources and their counts, as the tables write them ("wood:30;stone:10"): a cost, a reward, a recipe's
/// input or output. Read once with the table's resource keys resolved to indices.
/// </summary>
public sealed class Amounts
{
    public static readonly Amounts None = new(Array.Empty<ResourceAmount>());

    readonly ResourceAmount[] m_items;

    public Amounts(ResourceAmount[] items) => m_items = items;

    public int Count => m_items.Length;

    public ResourceAmount this[int i] => m_items[i];

    public bool IsEmpty => m_items.Length == 0;

    /// <summary>The count of <paramref name="resource"/>, 0 when it is not among them.</summary>
    public int Of(int resource)
    {
        foreach (var a in m_items)
            if (a.resource == resource) return a.amount;
        return 0;
    }

    /// <summary>
    /// Reads the field; every key must name a resource (or be one of <paramref name="extraKeys"/>, which come
    /// back with the index −1 − their place in that list), and counts must be whole and above 0.
    /// </summary>
    public static Amounts Read(ConfigTable t, int row, string column, Dictionary<string, ResourceRow> resources, params string[] extraKeys)
    {
        var pairs = t.Pairs(row, column);
        if (pairs.Count == 0) return None;
        var items = new ResourceAmount[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            var (key, value) = pairs[i];
            int index;
            if (resources.TryGetValue(key, out var res)) index = res.index;
            else if (Array.IndexOf(extraKeys, key) is var extra and >= 0) index = -1 - extra;
            else throw t.Error(row, column, $"'{key}' is not a key of the table 'Resources'.");
            if (value <= 0 || value != MathF.Floor(value)) throw t.Error(row, column, $"{key}:{value} must be a whole number above 0.");
            items[i] = new ResourceAmount(index, (int)value);
        }
        return new Amounts(items);
    }

    /// <summary>"木材 30、石料 10" with the resources' names; "无" for none.</summary>
    public string Describe(List<ResourceRow> resources)
    {
        if (m_items.Length == 0) return "无";
        var text = new System.Text.StringBuilder();
        foreach (var a in m_items)
        {
            if (text.Length > 0) text.Append('、');
            text.Append(a.resource >= 0 ? resources[a.resource].name : "研究").Append(' ').Append(a.amount);
        }
        return text.ToString();
    }
}
