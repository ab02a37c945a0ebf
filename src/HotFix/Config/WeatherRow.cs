using Meadowkin.Engine;

namespace HotFix;

/// <summary>A row of the table "Weathers": what a <see cref="WeatherType"/> value looks like and what it does to the work.</summary>
public sealed class WeatherRow
{
    public int id;
    public string name = "";
    public string icon = "";
    /// <summary>The icon between bedtime and waking: a clear sky shows the moon, not the sun.</summary>
    public string nightIcon = "";
    /// <summary>The tint laid over the view; transparent for none.</summary>
    public Color veil;
    /// <summary>Outdoor work stops and people run home.</summary>
    public bool storm;
    /// <summary>How fast crops grow in it.</summary>
    public float growth;
    /// <summary>How fast outdoor work goes in it.</summary>
    public float outdoor;
    /// <summary>The water is frozen over: no fishing.</summary>
    public bool frozen;
    /// <summary>It dries the fields: they grow as in fair weather only where a well waters them.</summary>
    public bool dry;

    public static Dictionary<int, WeatherRow> Read(ConfigTable t)
    {
        var rows = new Dictionary<int, WeatherRow>();
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new WeatherRow
            {
                id = t.Int(r, "Id"), name = t.Text(r, "Name"), icon = t.Text(r, "Icon"), nightIcon = t.Text(r, "NightIcon"), veil = t.Colour(r, "Veil"), storm = t.Bool(r, "Storm"),
                growth = t.Float(r, "Growth"), outdoor = t.Float(r, "Outdoor"), frozen = t.Bool(r, "Frozen"), dry = t.Bool(r, "Dry"),
            };
            if (row.growth < 0 || row.outdoor < 0) throw t.Error(r, "Growth", "factors cannot be negative.");
            if (!rows.TryAdd(row.id, row)) throw t.Error(r, "Id", $"weather {row.id} appears twice.");
        }
        return rows;
    }
}
