/*
 * Pins down how CSV reads delimited text and how its getters convert fields. Construction takes
 * the first line as the header, skips the second and keeps the rows whose field count matches the
 * header; the getters then address a field by kept-row index and by column name or index. Getters
 * differ in how they treat bad input: some return zero, some log an error and some throw, and the
 * tests fix which does what. Most work on the shared Table through Make, which parses it afresh,
 * so no test depends on another.
 */
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Utilities;

public class CsvTests
{
    // Line 1 is a malformed comment line; rows 3 and 5 have the wrong field count.
    const string Table =
        " id ,name,count,ratio,flag,list,text\r\n" +
        "this line is never read, not even its count\r\n" +
        "1,apple,3,0.5,TRUE,1;2;,\"a\\nb\"\r\n" +
        "2,pear,-1,1.25,untrue,x;5,plain\r\n" +
        "3,too,many,fields,here,x,y,z\r\n" +
        "4,plum,,,,0,\r\n" +
        "5,short\n" +
        "6,fig,abc,nan?,no,7,\"\"q\"\"\r\n";

    /// <summary>
    /// The kept rows have indexes 0 to 3 and hold the ids 1, 2, 4 and 6, so row 3 in these tests is
    /// the line of "fig", not the dropped line with id 3.
    /// </summary>
    static CSV Make() => new(Table, ',');

    [Fact]
    public void Construction_skips_line_one_and_drops_rows_with_the_wrong_count()
    {
        var csv = Make();
        Assert.Equal(4, csv.GetRowNum());
        Assert.Equal(["1", "2", "4", "6"], csv.Rows.Select(r => r.values[0]));
        Assert.Equal(0, csv.GetColumnIndexByName("id")); // trimmed header, CR gone from the last one
        Assert.Equal(6, csv.GetColumnIndexByName("text"));
        // Column names are matched with their case, and an unknown name gives -1 instead of an
        // exception.
        Assert.Equal(-1, csv.GetColumnIndexByName("Name"));
        // ToString writes the fields unprocessed, with a separator after each one including the
        // last.
        Assert.Equal("[line]1,apple,3,0.5,TRUE,1;2;,\"a\\nb\",", csv.Rows[0].ToString());
    }

    /// <summary>
    /// With a single column, an empty line splits into one field and so matches the header's count.
    /// The count check alone would keep it as a row.
    /// </summary>
    [Theory]
    [InlineData("a,b\nskip\n1,2\n", 1)]
    [InlineData("a,b", 0)]
    [InlineData("", 0)]
    [InlineData("a\nskip\n1\n", 1)]                  // one column: the piece after the final line feed is no row
    [InlineData("a\r\nskip\r\n1\r\n\r\n2\r\n", 2)]   // nor is an empty line between rows
    public void A_final_line_feed_or_an_empty_line_adds_no_row(string text, int rows) =>
        Assert.Equal(rows, new CSV(text, ',').GetRowNum());

    // Many columns times many lines, none of which is a row: the room kept for fields follows the text's length.
    [Theory]
    [InlineData(50_000, 50_001)]
    [InlineData(2_000, 2_000)]
    public void A_wide_header_over_many_empty_lines_reads_without_overflow_or_a_huge_allocation(int tabs, int lineFeeds)
    {
        // In the first case columns times lines is about 2.5 billion, beyond the range of int. The
        // second gives 4 million, which fits but would still be far too much room for a text of
        // 4,000 characters.
        var text = new string('\t', tabs) + new string('\n', lineFeeds);
        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var csv = new CSV(text, '\t');
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, csv.GetRowNum());
        Assert.Equal(tabs + 1, csv.HeadNames.Count);
        // The limit grows with the text: 4,000 characters allow 256,000 bytes, far less than one
        // reference for each of the 4 million possible fields.
        Assert.True(allocated < 64L * text.Length, $"{allocated} bytes for a text of {text.Length} characters");
    }

    [Fact]
    public void A_negative_row_is_an_error_even_for_an_unknown_column()
    {
        var csv = Make();
        // The row is checked before the column is looked up. A negative row throws, while a row
        // past the end or an unknown column does not.
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(-1, "missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(-1, "missing", out int _));
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(-1, "missing", out bool _));
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(-1, "missing", out List<string> _));
    }

    [Fact]
    public void Wide_tables_keep_every_column()
    {
        string header = string.Join(',', Enumerable.Range(0, 300).Select(i => "c" + i));
        string row = string.Join(',', Enumerable.Range(0, 300));
        // The second data row has 301 fields against 300 in the header, so one row remains.
        var csv = new CSV(header + "\nskip\n" + row + "\n" + row + ",extra\n", ',');
        Assert.Equal(1, csv.GetRowNum());
        csv.GetRowValue(0, "c299", out int last);
        Assert.Equal(299, last);
    }

    [Fact]
    public void Text_getters_process_escapes_and_quotes_only_where_asked()
    {
        var csv = Make();
        // The field is a quoted a\nb with a literal backslash. By name, the quotes go and the
        // escape becomes a line feed; the raw getter changes nothing; by column index, the quotes
        // go but the escape stays.
        csv.GetRowValue(0, "text", out string processed);
        csv.GetRowRawValue(0, "text", out var raw);
        csv.GetRowValue(0, 6, out string byIndex);
        Assert.Equal("a\nb", processed);
        Assert.Equal("\"a\\nb\"", raw);
        Assert.Equal("a\\nb", byIndex);
        csv.GetRowValue(3, "text", out string quoted);
        Assert.Equal("q", quoted);
        Assert.Equal("", csv.GetRowValue(9, "name"));
        Assert.Equal("", csv.GetRowValue(0, "missing"));
        csv.GetRowRawValue(9, "name", out var past);
        Assert.Equal("", past);
    }

    [Fact]
    public void Numbers_by_name_follow_the_table_rules()
    {
        var csv = Make();
        csv.GetRowValue(0, "count", out int i);
        csv.GetRowValue(0, "ratio", out float f);
        csv.GetRowValue(1, "ratio", out float f2);
        // An empty field, a row past the end and an unknown column all read as 0, so a caller
        // cannot tell them from a stored 0.
        csv.GetRowValue(2, "count", out int empty);
        csv.GetRowValue(7, "count", out int past);
        csv.GetRowValue(0, "nope", out int missing);
        Assert.Equal((3, 0.5f, 1.25f, 0, 0, 0), (i, f, f2, empty, past, missing));

        // Text that is present but is no number throws. The message gives the kept-row index 3,
        // not the id 6 or the line in the file.
        var error = Assert.Throws<FormatException>(() => csv.GetRowValue(3, "count", out int _));
        Assert.Contains("row 3, column 'count'", error.Message);
        Assert.Contains("'abc'", error.Message);
        Assert.Throws<FormatException>(() => csv.GetRowValue(3, "ratio", out float _));
    }

    [Fact]
    public void Unsigned_by_name_logs_only_format_errors()
    {
        var csv = Make();
        using var log = Log.Capture();
        // The field is -1, a well-formed number outside the range of uint: by name that gives 0
        // without a log entry, whereas "abc" below gives 0 and one error.
        csv.GetRowValue(1, "count", out uint negative);
        Assert.Equal(0u, negative);
        Assert.Empty(log.Entries);
        csv.GetRowValue(3, "count", out uint bad);
        Assert.Equal(0u, bad);
        var line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("##### 格式错误 - 第3行 预读字段:count 错误: ", line);
        csv.GetRowValue(0, "count", out uint good);
        Assert.Equal(3u, good);
    }

    [Fact]
    public void Unsigned_by_index_logs_empty_and_bad_text_and_raises_out_of_range()
    {
        // Row 0 holds an empty field and "x"; row 1 holds a number above the uint maximum of
        // 4,294,967,295 and a negative one.
        var csv = new CSV("a,b\n-\n,x\n99999999999,-5\n", ',');
        using var log = Log.Capture();
        csv.GetRowValue(0, 0, out uint empty);
        csv.GetRowValue(0, 1, out uint letters);
        Assert.Equal((0u, 0u), (empty, letters));
        Assert.Equal(2, log.At(LogLevel.Error).Count());
        Assert.StartsWith("##### 格式错误: 第0行 第1列 错误: ", log.At(LogLevel.Error).Last());
        // By index, a number out of range throws, unlike the getter by name, which returns 0 for
        // it.
        Assert.Throws<OverflowException>(() => csv.GetRowValue(1, 0, out uint _));
        Assert.Throws<OverflowException>(() => csv.GetRowValue(1, 1, out uint _));
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(0, 5, out uint _));
        Assert.Throws<ArgumentOutOfRangeException>(() => csv.GetRowValue(-1, "a", out uint _));
    }

    /// <summary>
    /// .NET number parsing skips ASCII white space but not U+00A0 or U+3000, although
    /// char.IsWhiteSpace accepts both. Trimming the field with string.Trim before judging it would
    /// therefore misclassify the last two cases.
    /// </summary>
    [Theory]
    [InlineData(" 7 ", 7u, false)]
    [InlineData("-7", 0u, false)]
    [InlineData("\u00A07", 0u, true)]   // a no-break space is bad syntax to the parser, not a number out of range
    [InlineData("7\u3000", 0u, true)]
    public void Unsigned_getters_tell_bad_syntax_from_range_as_the_parser_does(string field, uint expected, bool badSyntax)
    {
        var csv = new CSV("a\n-\n" + field + "\n", ',');
        using var log = Log.Capture();
        csv.GetRowValue(0, "a", out uint byName);
        Assert.Equal(expected, byName);
        Assert.Equal(badSyntax ? 1 : 0, log.At(LogLevel.Error).Count());
        // The range case stops here because the getter by index would throw for -7 instead of
        // returning 0.
        if (!badSyntax) return;
        csv.GetRowValue(0, 0, out uint byIndex); // logged as well, not raised as out of range
        Assert.Equal(0u, byIndex);
        Assert.Equal(2, log.At(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData(0, true)]   // TRUE
    [InlineData(1, true)]   // untrue
    [InlineData(3, false)]  // no
    [InlineData(2, false)]  // empty
    public void Flags_contain_true_anywhere(int row, bool expected)
    {
        // The test is a search for "true" within the field that ignores case, which is why
        // "untrue" counts as set.
        Make().GetRowValue(row, "flag", out bool v);
        Assert.Equal(expected, v);
    }

    [Fact]
    public void Lists_repeat_the_previous_value_for_bad_pieces()
    {
        var csv = Make();
        // "1;2;" has an empty third piece, which repeats the 2. In "x;5" the bad piece comes
        // first, with nothing to repeat, so it becomes 0.
        csv.GetRowValue(0, "list", out List<int> ints);
        csv.GetRowValue(1, "list", out List<uint> uints);
        // A field that is just "0" means an empty list, not a list holding one zero.
        csv.GetRowValue(2, "list", out List<float> zero);
        csv.GetRowValue(0, "list", out List<string> texts);
        csv.GetRowValue(2, "text", out List<string> none);
        Assert.Equal([1, 2, 2], ints);
        Assert.Equal([0u, 5u], uints);
        Assert.Empty(zero);
        Assert.Equal(["1", "2", ""], texts);
        Assert.Empty(none);
    }

    [Theory]
    [InlineData(null, new float[0])]
    [InlineData("", new float[0])]
    [InlineData("0", new float[0])]
    [InlineData("0;0", new float[] { 0, 0 })]
    [InlineData("1.5|x|-2", new float[] { 1.5f, 1.5f, -2 })]
    [InlineData("|3", new float[] { 0, 3 })]
    public void Split_floats(string? text, float[] expected)
    {
        // The separator follows from the test text; null has no '|', so it takes ';'. Note that
        // "0" gives an empty list but "0;0" gives two zeros.
        char separator = text?.Contains('|') == true ? '|' : ';';
        Meadowkin.Shell.Util.Split(text, separator, out List<float> lst);
        Assert.Equal(expected, lst);
    }

    [Fact]
    public void Generic_getters_convert_to_the_callers_type()
    {
        var csv = Make();
        Assert.Equal(3, csv.GetValue<int>(0, "count"));
        Assert.Equal(0.5, csv.GetValue<double>(0, "ratio"));
        Assert.True(csv.GetValue<bool>(0, "flag"));
        Assert.Equal("a\nb", csv.GetValue<string>(0, "text"));
        // Take(2) leaves the empty piece after the last ';' out of the comparison.
        Assert.Equal([1L, 2L], csv.GetValues<long>(0, "list").Take(2).Select(v => v));
        // Unlike the list getters with an out parameter, this one throws on the piece "x", and
        // does so in the call itself, before anything enumerates the result.
        Assert.Throws<FormatException>(() => csv.GetValues<int>(1, "list"));
    }
}
