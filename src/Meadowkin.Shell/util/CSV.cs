using System.Globalization;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A delimiter-separated data table. Line 0 names the columns, line 1 is never read, data starts on
/// line 2. Fields are split plainly (quotes do not protect a delimiter); an empty line, or one whose field
/// count differs from the column count, is dropped without a message.
/// </summary>
public sealed class CSV
{
    public const int RAW_DATA_BEGINNING_ROW_INDEX = 2;

    readonly string[] m_headNames;
    // The rows' fields one after another, row by row: one array for the whole table instead of a list per
    // row keeps construction at the cost of the field strings themselves.
    string[] _fields;
    int _rowCount;
    List<Row>? m_rows;

    public CSV(string s, char delimiter)
    {
        ArgumentNullException.ThrowIfNull(s);
        var text = s.AsSpan();
        int lineStart = 0, lineIndex = 0;
        m_headNames = [];
        _fields = [];
        while (lineStart <= text.Length)
        {
            int feed = text[lineStart..].IndexOf('\n');
            int lineEnd = feed < 0 ? text.Length : lineStart + feed;
            var line = text[lineStart..lineEnd];
            if (lineIndex == 0)
            {
                m_headNames = ReadHeader(line, delimiter);
                _fields = new string[FieldsAtMost(text[lineEnd..], m_headNames.Length)];
            }
            else if (lineIndex >= RAW_DATA_BEGINNING_ROW_INDEX)
            {
                AddRow(line, delimiter);
            }
            lineIndex++;
            if (feed < 0) break;
            lineStart = lineEnd + 1;
        }
    }

    /// <summary>
    /// Room for every field the data lines after the header can hold: at most one row per line, and a row of
    /// n fields spans at least n characters (n − 1 delimiters and a line feed, or one character when n is 1),
    /// so never more than the rest of the text has characters, however many lines and columns it declares.
    /// </summary>
    static int FieldsAtMost(ReadOnlySpan<char> rest, int columns)
    {
        long dataLines = Math.Max(0, rest.Count('\n') - 1);
        return (int)Math.Min(dataLines * columns, rest.Length + 1L);
    }

    static string[] ReadHeader(ReadOnlySpan<char> line, char delimiter)
    {
        var names = new string[line.Count(delimiter) + 1];
        int i = 0;
        foreach (var range in line.Split(delimiter))
            names[i++] = line[range].Trim().ToString();
        return names;
    }

    void AddRow(ReadOnlySpan<char> line, char delimiter)
    {
        line = line.TrimEnd('\r');
        int columns = m_headNames.Length;
        // An empty line is no row, even in a one-column table where it would count as one empty field.
        if (line.IsEmpty || line.Count(delimiter) + 1 != columns) return;
        int at = _rowCount * columns;
        if (at + columns > _fields.Length) Array.Resize(ref _fields, Math.Max(_fields.Length * 2, at + columns));
        foreach (var range in line.Split(delimiter))
            _fields[at++] = line[range].ToString();
        _rowCount++;
    }

    public int GetRowNum() => _rowCount;

    /// <summary>The data rows in line order, each with its own copy of the values.</summary>
    public IReadOnlyList<Row> Rows
    {
        get
        {
            if (m_rows is null)
            {
                m_rows = new List<Row>(_rowCount);
                for (int r = 0; r < _rowCount; r++)
                    m_rows.Add(new Row(new List<string>(_fields.AsSpan(r * m_headNames.Length, m_headNames.Length).ToArray())));
            }
            return m_rows;
        }
    }

    public IReadOnlyList<string> HeadNames => m_headNames;

    /// <summary>A stored field; negative rows and columns outside the row are the caller's error.</summary>
    string Field(int rowIndex, int columnIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rowIndex);
        if ((uint)columnIndex >= (uint)m_headNames.Length)
            throw new ArgumentOutOfRangeException(nameof(columnIndex), columnIndex, $"The table has {m_headNames.Length} columns.");
        return _fields[rowIndex * m_headNames.Length + columnIndex];
    }

    public int GetColumnIndexByName(string name)
    {
        for (int i = 0; i < m_headNames.Length; i++)
            if (string.Equals(m_headNames[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    // Text getters.

    /// <summary>The stored field, unprocessed; the empty text for a row past the end or an unknown column.</summary>
    public string GetRowValue(int rowIndex, string name)
    {
        if (rowIndex >= _rowCount) return "";
        int column = GetColumnIndexByName(name);
        if (column >= 0) return Field(rowIndex, column);
        // A negative row is the caller's error whether or not the column exists; checked here, off the path of a found column.
        ArgumentOutOfRangeException.ThrowIfNegative(rowIndex);
        return "";
    }

    public void GetRowRawValue(int rowIndex, string name, out string v)
    {
        v = "";
        if (rowIndex < _rowCount) v = GetRowValue(rowIndex, name);
    }

    /// <summary>The field with "\n" turned into line feeds and surrounding quotes and trailing carriage returns removed.</summary>
    public void GetRowValue(int rowIndex, string name, out string v)
    {
        v = "";
        if (rowIndex >= _rowCount) return;
        v = Process(GetRowValue(rowIndex, name));
    }

    /// <summary>The field at a column with surrounding quotes removed (no escapes).</summary>
    public void GetRowValue(int rowIndex, int columnIndex, out string v)
    {
        v = "";
        if (rowIndex >= _rowCount) return;
        v = Field(rowIndex, columnIndex).Trim('"');
    }

    static string Process(string raw)
    {
        if (raw.Length == 0) return raw;
        var s = raw.Contains("\\n", StringComparison.Ordinal) ? raw.Replace("\\n", "\n", StringComparison.Ordinal) : raw;
        return s.Trim('"').TrimEnd('\r');
    }

    // Numbers and flags.

    public void GetRowValue(int rowIndex, int columnIndex, out uint v)
    {
        v = 0;
        if (rowIndex >= _rowCount) return;
        var field = Field(rowIndex, columnIndex);
        if (uint.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return;
        v = 0;
        if (NumberSyntax.IsInteger(field))
            throw new OverflowException($"Row {rowIndex}, column {columnIndex}: '{field}' is out of the range of an unsigned 32-bit number.");
        Meadowkin.Engine.Log.Error(string.Format("##### 格式错误: 第{0}行 第{1}列 错误: {2}", rowIndex, columnIndex, NumberSyntax.FormatError(field)));
    }

    public void GetRowValue(int rowIndex, string name, out uint v)
    {
        v = 0;
        if (rowIndex >= _rowCount) return;
        var field = GetRowValue(rowIndex, name);
        if (field.Length == 0) return;
        if (uint.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return;
        v = 0;
        // Out of range (a negative number included) stays 0 without a message; only bad syntax is reported.
        if (!NumberSyntax.IsInteger(field))
            Meadowkin.Engine.Log.Error(string.Format("##### 格式错误 - 第{0}行 预读字段:{1} 错误: {2}", rowIndex, name, NumberSyntax.FormatError(field)));
    }

    public void GetRowValue(int rowIndex, string name, out int v)
    {
        v = 0;
        if (rowIndex >= _rowCount) return;
        var field = GetRowValue(rowIndex, name);
        if (field.Length == 0) return;
        if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out v))
            throw ParseError(rowIndex, name, field, "a 32-bit integer");
    }

    public void GetRowValue(int rowIndex, string name, out float v)
    {
        v = 0;
        if (rowIndex >= _rowCount) return;
        var field = GetRowValue(rowIndex, name);
        if (field.Length == 0) return;
        if (!float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
            throw ParseError(rowIndex, name, field, "a decimal number");
    }

    /// <summary>True when the field, lower-cased, contains "true" anywhere.</summary>
    public void GetRowValue(int rowIndex, string name, out bool v)
    {
        v = false;
        if (rowIndex >= _rowCount) return;
        v = GetRowValue(rowIndex, name).Contains("true", StringComparison.OrdinalIgnoreCase);
    }

    static FormatException ParseError(int rowIndex, string name, string field, string what) =>
        new($"Table row {rowIndex}, column '{name}': '{field}' is not {what}.");

    // Lists, separated by ';' after escape and quote processing.

    public void GetRowValue(int rowIndex, string name, out List<int> lst)
    {
        GetRowValue(rowIndex, name, out string text);
        Util.Split(text, ';', out lst);
    }

    public void GetRowValue(int rowIndex, string name, out List<float> lst)
    {
        GetRowValue(rowIndex, name, out string text);
        Util.Split(text, ';', out lst);
    }

    public void GetRowValue(int rowIndex, string name, out List<uint> lst)
    {
        GetRowValue(rowIndex, name, out string text);
        Util.Split(text, ';', out lst);
    }

    /// <summary>The pieces between ';' unchanged, empty ones included; an empty field gives an empty list.</summary>
    public void GetRowValue(int rowIndex, string name, out List<string> lst)
    {
        GetRowValue(rowIndex, name, out string text);
        lst = text.Length == 0 ? [] : [.. text.Split(';')];
    }

    // Generic getters: one value or a list of values converted to the caller's element type.

    /// <summary>
    /// The field as <typeparamref name="T"/>: text is processed as by the text getter, bool by the
    /// "contains true" rule, numbers parsed with the invariant culture; an empty field or missing row gives default.
    /// </summary>
    public T? GetValue<T>(int rowIndex, string name)
    {
        GetRowValue(rowIndex, name, out string text);
        return Convert<T>(text, rowIndex, name);
    }

    /// <summary>The field split at ';', each piece converted as by <see cref="GetValue{T}"/>.</summary>
    public List<T?> GetValues<T>(int rowIndex, string name)
    {
        GetRowValue(rowIndex, name, out string text);
        var result = new List<T?>();
        if (text.Length == 0) return result;
        foreach (var piece in text.Split(';')) result.Add(Convert<T>(piece, rowIndex, name));
        return result;
    }

    static T? Convert<T>(string text, int rowIndex, string name)
    {
        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(bool)) return (T)(object)text.Contains("true", StringComparison.OrdinalIgnoreCase);
        if (text.Length == 0) return default;
        try
        {
            return (T)System.Convert.ChangeType(text, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException($"Table row {rowIndex}, column '{name}': '{text}' cannot be read as {typeof(T).Name}.", e);
        }
    }
}
