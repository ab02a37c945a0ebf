using Meadowkin.Engine;

namespace HotFix;

/// <summary>A row of the table "Seasons": how long it lasts, how it looks and what it allows.</summary>
public sealed class SeasonRow
{
    public uint id;
    public string name = "";
    public string icon = "";
    public int days;
    /// <summary>The tint laid over the ground in this season.</summary>
    public Color grass;
    /// <summary>The <see cref="WeatherType"/> values this season draws from.</summary>
    public List<int> weathers = new List<int>();
    /// <summary>How many times the usual portions a meal takes (more in the cold).</summary>
    public float meal;
    public bool sow;
    /// <summary>How fast crops grow; 0 stops them.</summary>
    public float grow;
    public bool harvest;
    /// <summary>Wood each house burns a day to stay warm.</summary>
    public float fuel;
    /// <summary>The chance each villager falls ill on a day of this season.</summary>
    public float sickChance;
    /// <summary>The chance invaders come on a night of this season.</summary>
    public float raids;

    public static List<SeasonRow> Read(ConfigTable t)
    {
        var rows = new List<SeasonRow>(t.rowCount);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new SeasonRow
            {
                id = t.UInt(r, "Id"), name = t.Text(r, "Name"), icon = t.Text(r, "Icon"), days = t.Int(r, "Days"), grass = t.Colour(r, "Grass"),
                weathers = t.Ints(r, "Weathers"), meal = t.Float(r, "Meal"), sow = t.Bool(r, "Sow"), grow = t.Float(r, "Grow"),
                harvest = t.Bool(r, "Harvest"), fuel = t.Float(r, "Fuel"), sickChance = t.Float(r, "SickChance"), raids = t.Float(r, "Raids"),
            };
            if (row.days <= 0) throw t.Error(r, "Days", $"season '{row.name}' must last at least one day.");
            if (row.meal <= 0) throw t.Error(r, "Meal", "a meal takes more than nothing.");
            if (row.sickChance < 0 || row.sickChance > 1) throw t.Error(r, "SickChance", $"{row.sickChance} is not a chance from 0 to 1.");
            if (row.raids < 0 || row.raids > 1) throw t.Error(r, "Raids", $"{row.raids} is not a chance from 0 to 1.");
            rows.Add(row);
        }
        return rows;
    }
}
