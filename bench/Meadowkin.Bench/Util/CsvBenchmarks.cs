/*
 * Generates one table as text, then times three ways of turning that text into rows, and
 * separately times number lookups by column name on a table built beforehand. The text and the
 * prebuilt table are made once in Setup and only read afterwards, so each run sees the same input.
 * The two library readers copy every field into a string, which makes them pay for the whole table
 * and not just for finding separators.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using global::CsvHelper;
using Meadowkin.Shell;
using nietras.SeparatedValues;

namespace Meadowkin.Bench.Util;

/// <summary>
/// Building a <see cref="CSV"/> of 50,000 rows and 20 columns, against reading the same text into
/// string fields with CsvHelper and with Sep.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmarks
{
    /// <summary>
    /// Rows counts data rows only; the text also has two heading lines, hence the Rows + 2
    /// capacities below.
    /// </summary>
    const int Rows = 50_000, Columns = 20;
    string _text = "";
    CSV _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same table on each run, so results can be compared.
        var random = new Random(1);
        var text = new StringBuilder();
        for (int c = 0; c < Columns; c++) text.Append(c == 0 ? "" : ",").Append("col").Append(c);
        text.Append("\r\n");
        for (int c = 0; c < Columns; c++) text.Append(c == 0 ? "" : ",").Append("说明").Append(c);
        text.Append("\r\n");
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (c > 0) text.Append(',');
                // The column number modulo 4 picks the content: col0, col4 and col8 hold integers,
                // col17 a decimal, col2 three integers joined by semicolons, col3 text. No cell
                // contains a comma, quote or line break, which is why the readers below can switch
                // quote handling off.
                switch (c % 4)
                {
                    case 0: text.Append(random.Next(0, 100000)); break;
                    case 1: text.Append((random.NextDouble() * 100).ToString("0.###", CultureInfo.InvariantCulture)); break;
                    case 2: text.Append(random.Next(1, 50)).Append(';').Append(random.Next(1, 50)).Append(';').Append(random.Next(1, 50)); break;
                    default: text.Append("名称").Append(random.Next(0, 1000)); break;
                }
            }
            text.Append("\r\n");
        }
        _text = text.ToString();
        _table = new CSV(_text, ',');
    }

    [Benchmark(Baseline = true)]
    public int CsvHelperReader()
    {
        // With HasHeader off, both heading lines come back as ordinary rows.
        var options = new CsvReaderOptions { Separator = ',', HasHeader = false, Mode = CsvMode.NoEscape };
        using var reader = CsvReader.Create(new StringReader(_text), options, false);
        var rows = new List<string[]>(Rows + 2);
        while (reader.Read())
        {
            var fields = new string[reader.FieldCount];
            for (int i = 0; i < fields.Length; i++) fields[i] = reader.GetString(i);
            rows.Add(fields);
        }
        return rows.Count;
    }

    [Benchmark]
    public int SepReader()
    {
        using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, DisableQuotesParsing = true }).FromText(_text);
        var rows = new List<string[]>(Rows + 2);
        foreach (var row in reader)
        {
            var fields = new string[row.ColCount];
            for (int i = 0; i < fields.Length; i++) fields[i] = row[i].ToString();
            rows.Add(fields);
        }
        return rows.Count;
    }

    [Benchmark]
    public int CsvConstruction() => new CSV(_text, ',').GetRowNum();

    /// <summary>Reading numbers by column name allocates nothing.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long ByNameNumberGetters()
    {
        long sum = 0;
        // The loop count must equal OperationsPerInvoke, since the reported time and memory are
        // divided by it.
        for (int r = 0; r < 1000; r++)
        {
            _table.GetRowValue(r, "col0", out int i);
            _table.GetRowValue(r, "col8", out uint u);
            _table.GetRowValue(r, "col17", out float f);
            _table.GetRowValue(r, "col4", out bool b);
            // Returning a sum that depends on each value keeps the reads from being optimised
            // away.
            sum += i + u + (long)f + (b ? 1 : 0);
        }
        return sum;
    }
}
