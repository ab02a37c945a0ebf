/*
 * Turns a config table into fighter kinds looked up by key, each linked to its weapon's row, so
 * the weapons must be read first; the first bad row ends the read with an exception.
 */
namespace HotFix;

/// <summary>A row of the table "Fighters": a kind of creature's health, defence, speed and the weapon it has of itself.</summary>
public sealed class FighterRow
{
    public const string Villager = "villager";
    public const string Dog = "dog";

    public string key = "";
    public string name = "";
    public WeaponRow weapon = null!;
    public float hp;
    public float def;
    public float speed;

    public static Dictionary<string, FighterRow> Read(ConfigTable t, Dictionary<string, WeaponRow> weapons)
    {
        // Ordinal keys are case-sensitive: a row "Dog" does not satisfy the needed "dog".
        var rows = new Dictionary<string, FighterRow>(StringComparer.Ordinal);
        for (int r = 0; r < t.rowCount; r++)
        {
            var row = new FighterRow { key = t.Text(r, "Key"), name = t.Text(r, "Name"), hp = t.Float(r, "Hp"), def = t.Float(r, "Def"), speed = t.Float(r, "Speed") };
            var weapon = t.Text(r, "Weapon");
            row.weapon = weapons.TryGetValue(weapon, out var w) ? w : throw t.Error(r, "Weapon", $"'{weapon}' is not a key of 'Weapons'.");
            // Zero defence passes; the error points at the Hp column whichever of the three values
            // failed.
            if (row.hp <= 0 || row.def < 0 || row.speed <= 0) throw t.Error(r, "Hp", "health and speed must be above 0, defence not below.");
            if (!rows.TryAdd(row.key, row)) throw t.Error(r, "Key", $"fighter '{row.key}' appears twice.");
        }
        // Checked after the loop because rows may come in any order.
        foreach (var needed in new[] { Villager, Dog })
            if (!rows.ContainsKey(needed)) throw new InvalidDataException($"Config table '{t.name}' needs the row '{needed}'.");
        return rows;
    }
}
