namespace HotFix;

/// <summary>A table of settings (Key, Value), each key read by name; a missing key is an error naming the table.</summary>
public sealed class KeyValueRows
{
    readonly ConfigTable m_table;
    readonly Dictionary<string, int> m_rows = new Dictionary<string, int>(StringComparer.Ordinal);

    public KeyValueRows(ConfigTable table)
    {
        m_table = table;
        for (int row = 0; row < table.rowCount; row++) m_rows[table.Text(row, "Key")] = row;
    }

    public string name => m_table.name;

    int Row(string key) => m_rows.TryGetValue(key, out int row) ? row
        : throw new InvalidDataException($"Config table '{m_table.name}' has no row '{key}'.");

    public float Float(string key) => m_table.Float(Row(key), "Value");

    public int Int(string key) => m_table.Int(Row(key), "Value");

    public uint UInt(string key) => m_table.UInt(Row(key), "Value");
}
