/*
 * Gives the row readers typed, checked access to one configuration table. Load is the only way to
 * get an instance: it parses the text and refuses a missing table, missing columns or an empty
 * table, so readers may loop from row 0 to rowCount - 1 over the columns they named. Scalar fields
 * are parsed by the CSV, while lists, pairs, sizes and colours start from Text and are parsed
 * here. Bad content surfaces as InvalidDataException, and readers throw Error for rules only they
 * know, such as whether a key exists. Row numbers in messages count data rows from 0, not lines of
 * the text.
 */
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// A tab-separated table of the stream named by <see cref="StreamName.CONFIGS"/>, read with the shell's
/// <see cref="CSV"/>. Loading checks that the table exists and has the columns its reader needs; a value
/// that does not parse is an error naming the table, the row and the column.
/// </summary>
public sealed class ConfigTable
{
    public const char Delimiter = '\t';

    readonly CSV m_csv;

    ConfigTable(string name, CSV csv)
    {
        this.name = name;
        m_csv = csv;
    }

    public string name { get; }

    public int rowCount => m_csv.GetRowNum();

    /// <summary>
    /// Name in columns each column the reader will use, since only those are checked here; a column
    /// left out goes unnoticed until a field of it is read.
    /// </summary>
    public static ConfigTable Load(string name, params string[] columns)
    {
        var asset = Meadowkin.Shell.Singleton.streamMgr.LoadFromConfig(name)
            ?? throw new InvalidDataException($"Config table '{name}' is missing from the content stream '{StreamName.CONFIGS}' (expected {name}.txt): rebuild the content.");
        var table = new ConfigTable(name, new CSV(asset.Text, Delimiter));
        // Missing columns are collected first, so one error names them all instead of the first
        // alone.
        var missing = new List<string>();
        foreach (var column in columns)
            if (table.m_csv.GetColumnIndexByName(column) < 0) missing.Add(column);
        if (missing.Count > 0)
            throw new InvalidDataException($"Config table '{name}' lacks the column(s) {string.Join(", ", missing)}; its first line names {string.Join(", ", table.m_csv.HeadNames)}.");
        if (table.rowCount == 0)
            throw new InvalidDataException($"Config table '{name}' has no data rows (data starts on its third line, with as many fields as it has columns).");
        return table;
    }

    public string Text(int row, string column)
    {
        m_csv.GetRowValue(row, column, out string v);
        return v;
    }

    public int Int(int row, string column)
    {
        // Only a FormatException is turned into a table error; any other exception passes through
        // unchanged.
        try
        {
            m_csv.GetRowValue(row, column, out int v);
            return v;
        }
        catch (FormatException e)
        {
            throw Bad(e);
        }
    }

    public uint UInt(int row, string column)
    {
        // Reading goes through Int, so the largest value accepted is int.MaxValue and not the full
        // range of uint.
        int v = Int(row, column);
        if (v < 0) throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': {v} must not be negative.");
        return (uint)v;
    }

    public float Float(int row, string column)
    {
        try
        {
            m_csv.GetRowValue(row, column, out float v);
            return v;
        }
        catch (FormatException e)
        {
            throw Bad(e);
        }
    }

    /// <summary>
    /// The CSV splits and parses this list itself, unlike Floats, which uses Parts, and its
    /// exceptions are not rewrapped here.
    /// </summary>
    public List<int> Ints(int row, string column)
    {
        m_csv.GetRowValue(row, column, out List<int> list);
        return list;
    }

    /// <summary>Numbers separated by ';' ("1;1.5;0"); an empty field is an empty list.</summary>
    public List<float> Floats(int row, string column)
    {
        var list = new List<float>();
        foreach (var part in Parts(row, column))
        {
            // The invariant culture makes '.' the decimal point on every machine, whatever its
            // regional settings.
            if (!float.TryParse(part, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v))
                throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': '{part}' is not a number.");
            list.Add(v);
        }
        return list;
    }

    /// <summary>0 or 1.</summary>
    public bool Bool(int row, string column)
    {
        int v = Int(row, column);
        if (v != 0 && v != 1) throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': write 0 or 1, not {v}.");
        return v == 1;
    }

    /// <summary>
    /// Pairs "key:number" separated by ';' ("wood:30;stone:10"); an empty field is none. The keys are checked
    /// by the caller, which knows what they name.
    /// </summary>
    public List<(string Key, float Value)> Pairs(int row, string column)
    {
        var list = new List<(string, float)>();
        foreach (var part in Parts(row, column))
        {
            // The last colon splits key from number, so a key may itself hold colons: "a:b:3"
            // gives "a:b" and 3. An index of -1 (no colon) or 0 (no key, as in ":3") is refused.
            // Order and repeated keys are kept in the list.
            int colon = part.LastIndexOf(':');
            if (colon <= 0 || !float.TryParse(part[(colon + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v))
                throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': '{part}' is not written key:number.");
            list.Add((part[..colon].Trim(), v));
        }
        return list;
    }

    /// <summary>Two numbers "x,y".</summary>
    public System.Numerics.Vector2 Size(int row, string column)
    {
        var text = Text(row, column);
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // Exactly two parts, both above 0, are accepted: "2,1.5" gives (2, 1.5), while "2", "2,0"
        // and "2,1,1" fall through to the error.
        if (parts.Length == 2
            && float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float y)
            && x > 0 && y > 0)
            return new System.Numerics.Vector2(x, y);
        throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': '{text}' is not a size written width,height above 0.");
    }

    /// <summary>An error about one field, naming the table, the row and the column.</summary>
    public InvalidDataException Error(int row, string column, string what) =>
        new($"Config table '{name}', row {row}, column '{column}': {what}");

    /// <summary>
    /// Blank pieces are dropped after trimming, so "wood:30; ;" yields the single part "wood:30"
    /// and an empty field yields none.
    /// </summary>
    string[] Parts(int row, string column) =>
        Text(row, column).Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A colour written #RRGGBB or #RRGGBBAA.</summary>
    public Meadowkin.Engine.Color Colour(int row, string column)
    {
        var text = Text(row, column);
        // FromHex reports bad text as a FormatException, which names no field; it is rethrown with
        // the table, row and column and kept as the inner exception.
        try
        {
            return Meadowkin.Engine.Color.FromHex(text);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"Config table '{name}', row {row}, column '{column}': '{text}' is not a colour (#RRGGBB): {e.Message}", e);
        }
    }

    /// <summary>
    /// Adds the table's name in front of the parser's own message and keeps the parser's exception
    /// as the inner one.
    /// </summary>
    InvalidDataException Bad(Exception e) => new($"Config table '{name}': {e.Message}", e);
}
