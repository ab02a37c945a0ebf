namespace HotFix;

/// <summary>The table "Names": names for newcomers, given out in order and then again with a number.</summary>
public static class NameList
{
    public static List<string> Read(ConfigTable t)
    {
        var names = new List<string>(t.rowCount);
        for (int r = 0; r < t.rowCount; r++)
        {
            var name = t.Text(r, "Name").Trim();
            if (name.Length == 0) throw t.Error(r, "Name", "a name cannot be empty.");
            names.Add(name);
        }
        return names;
    }
}
