/*
 * Turns a key/value table into one checked settings object. Read first indexes the rows by key,
 * then looks up each setting by name rather than by position, and checks the values last. A
 * missing key or a value that fails its check throws InvalidDataException, so the caller gets a
 * complete object or none.
 */
namespace HotFix;

/// <summary>The table "Settings": the pace of game time, where the game starts, the size of the first map.</summary>
public sealed class GameSettings
{
    public float secondsOfMinute;
    public uint startSeason;
    public int startDay;
    public int startHour;
    public int startMinute;
    public int mapColumns;
    public int mapRows;

    public static GameSettings Read(ConfigTable table)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        // A key that appears twice keeps its last row: with StartDay in rows 2 and 5, row 5 is
        // read.
        for (int row = 0; row < table.rowCount; row++) values[table.Text(row, "Key")] = row;
        int Row(string key) => values.TryGetValue(key, out int row) ? row
            : throw new InvalidDataException($"Config table '{table.name}' has no row '{key}'.");

        var s = new GameSettings
        {
            secondsOfMinute = table.Float(Row("SecondsOfMinute"), "Value"),
            startSeason = table.UInt(Row("StartSeason"), "Value"),
            startDay = table.Int(Row("StartDay"), "Value"),
            startHour = table.Int(Row("StartHour"), "Value"),
            startMinute = table.Int(Row("StartMinute"), "Value"),
            mapColumns = table.Int(Row("MapColumns"), "Value"),
            mapRows = table.Int(Row("MapRows"), "Value"),
        };
        if (s.secondsOfMinute <= 0) throw new InvalidDataException($"Config table '{table.name}': SecondsOfMinute must be above 0, not {s.secondsOfMinute}.");
        // A negative result from GetTime is taken to mean that the hour and minute form no valid
        // time.
        if (Meadowkin.Shell.Util.GetTime(s.startHour, s.startMinute) < 0)
            throw new InvalidDataException($"Config table '{table.name}': StartHour {s.startHour} and StartMinute {s.startMinute} are not a time of day.");
        if (s.mapColumns < 8 || s.mapRows < 8) throw new InvalidDataException($"Config table '{table.name}': the map must be at least 8 × 8 cells, not {s.mapColumns} × {s.mapRows}.");
        return s;
    }
}
