/*
 * Reads the opening stock into a dictionary whose keys compare by ordinal, so "Food" does not
 * match "food". Config.StartAmount looks amounts up in it and counts a key without a row as 0, so
 * Read demands no particular key.
 */
namespace HotFix;

/// <summary>A row of the table "StartResources": what the village owns when the game begins.</summary>
public sealed class StartResource
{
    public const string Food = "food";
    public const string Wood = "wood";
    public const string Stone = "stone";
    public const string Population = "population";

    public string key = "";
    public string name = "";
    public int amount;

    public static Dictionary<string, StartResource> Read(ConfigTable t)
    {
        var rows = new Dictionary<string, StartResource>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new StartResource { key = t.Text(r, "Key"), name = t.Text(r, "Name"), amount = t.Int(r, "Amount") };
            if (row.amount < 0) throw new InvalidDataException($"Config table '{t.name}', row {r}: '{row.key}' cannot start below 0.");
            // TryAdd refuses a second row with the same key instead of overwriting the first.
            if (!rows.TryAdd(row.key, row)) throw new InvalidDataException($"Config table '{t.name}', row {r}: '{row.key}' appears twice.");
        }
        return rows;
    }
}
