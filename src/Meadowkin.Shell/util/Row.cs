namespace Meadowkin.Shell;

/// <summary>One data line of a <see cref="CSV"/> table: exactly one value per column.</summary>
public sealed class Row
{
    public List<string> values;

    public Row(List<string> values) => this.values = values;

    public override string ToString()
    {
        var text = new System.Text.StringBuilder("[line]");
        foreach (var v in values) text.Append(v).Append(',');
        return text.ToString();
    }
}
