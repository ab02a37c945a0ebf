namespace HotFix;

/// <summary>A row of the table "Weapons": how a blow is dealt with it and how far it reaches.</summary>
public sealed class WeaponRow
{
    public const int Melee = 1;
    public const int Ranged = 2;

    public string key = "";
    public string name = "";
    /// <summary>The attack clip the action state plays: 1 bare, 2 blade, 3 lance, 4 bow.</summary>
    public int atkType;
    /// <summary>1 melee, 2 ranged (an arrow flies).</summary>
    public int range;
    public float atk;
    /// <summary>The chance a blow hits, from 0 to 1.</summary>
    public float accuracy;
    /// <summary>Seconds between two blows.</summary>
    public float interval;
    /// <summary>How near the wielder must be to strike.</summary>
    public float reach;

    public static Dictionary<string, WeaponRow> Read(ConfigTable t)
    {
        var rows = new Dictionary<string, WeaponRow>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new WeaponRow
            {
                key = t.Text(r, "Key"), name = t.Text(r, "Name"), atkType = t.Int(r, "AtkType"), range = t.Int(r, "Range"), atk = t.Float(r, "Atk"),
                accuracy = t.Float(r, "Accuracy"), interval = t.Float(r, "Interval"), reach = t.Float(r, "Reach"),
            };
            if (row.atkType < 1 || row.atkType > 4) throw t.Error(r, "AtkType", $"{row.atkType} is not an attack kind from 1 to 4.");
            if (row.range != Melee && row.range != Ranged) throw t.Error(r, "Range", $"{row.range} is neither 1 (melee) nor 2 (ranged).");
            if (row.atk < 0 || row.accuracy < 0 || row.accuracy > 1) throw t.Error(r, "Accuracy", "attack cannot be negative and accuracy is a chance from 0 to 1.");
            if (row.interval <= 0 || row.reach <= 0) throw t.Error(r, "Interval", "a weapon strikes at some interval and reaches some way.");
            if (!rows.TryAdd(row.key, row)) throw t.Error(r, "Key", $"weapon '{row.key}' appears twice.");
        }
        return rows;
    }
}
