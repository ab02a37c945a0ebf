using CsCheck;
using Meadowkin.Engine;
using Meadowkin.Engine.Tests;
using Meadowkin.Shell;

namespace Meadowkin.Shell.Tests.Fuzzing;

public sealed class CsvFuzzTests
{
    const string Table = " id ,name,count,ratio,list\r\nnever read\r\n1,apple,3,0.5,1;2;\r\n2,\"pear\",-1,1e3,x;5\r\n3,fig,abc,,0\n";

    // Delimiters, line ends, quotes, escapes, digits and signs, a letter, a wide character and both halves of a surrogate pair.
    const string Alphabet = ",\t;\n\r\"\\n0123456789-+.eE a草\ud800\udc00";

    [Fact]
    public void Any_text_makes_a_table_whose_rows_are_whole_and_whose_getters_answer_or_raise_their_own_errors()
    {
        var random = Gen.String[Gen.Char[Alphabet], 0, 300];
        var edited = Fuzz.BytesLike([System.Text.Encoding.UTF8.GetBytes(Table)], Fuzz.JsonPieces).Select(b => System.Text.Encoding.UTF8.GetString(b));
        // A header of many columns over many lines: what the room for fields is sized from.
        var wide = Gen.Select(Gen.Int[0, 150], Gen.Int[0, 150], (delimiters, lines) => new string(',', delimiters) + new string('\n', lines));
        var inputs = Gen.Select(Gen.OneOf(random, edited, wide), Gen.Char[",\t;"]);
        Fuzz.Check(inputs, input =>
        {
            var (text, delimiter) = input;
            using var log = Log.Capture(); // the uint getters log bad syntax
            var csv = new CSV(text, delimiter);
            int columns = csv.HeadNames.Count;
            Assert.True(csv.GetRowNum() <= text.Length);
            for (int r = 0; r < csv.GetRowNum(); r++)
            {
                Assert.Equal(columns, csv.Rows[r].values.Count);
                for (int c = 0; c < columns; c++)
                {
                    var name = csv.HeadNames[c];
                    Assert.NotNull(csv.GetRowValue(r, name));
                    csv.GetRowValue(r, name, out string _);
                    csv.GetRowValue(r, c, out string _);
                    csv.GetRowValue(r, name, out uint _);
                    csv.GetRowValue(r, name, out bool _);
                    csv.GetRowValue(r, name, out List<int> _);
                    csv.GetRowValue(r, name, out List<float> _);
                    csv.GetRowValue(r, name, out List<uint> _);
                    csv.GetRowValue(r, name, out List<string> _);
                    // These raise what the caller is to handle: a number that does not parse, or is out of range.
                    try { csv.GetRowValue(r, name, out int _); } catch (FormatException e) { Assert.Contains($"row {r}", e.Message); }
                    try { csv.GetRowValue(r, name, out float _); } catch (FormatException e) { Assert.Contains($"row {r}", e.Message); }
                    try { csv.GetRowValue(r, c, out uint _); } catch (OverflowException e) { Assert.Contains($"Row {r}", e.Message); }
                }
            }
        }, cases: 800, input => $"delimiter {(int)input.Item2}, text \"{input.Item1.ReplaceLineEndings("⏎")}\"", budget: input => 200L * input.Item1.Length + (32 << 10));
    }
}
