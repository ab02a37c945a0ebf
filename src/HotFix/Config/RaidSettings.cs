namespace HotFix;

/// <summary>
/// The table "Raids" (Key, Value): when invaders come, how many, how long they stay, what they do to
/// buildings, and how the wounded heal and the damaged are repaired. Every key is required.
/// </summary>
public sealed class RaidSettings
{
    /// <summary>No raid before this day of the village.</summary>
    public int firstDay;
    /// <summary>The hour at which the scouts tell of a raid that night.</summary>
    public int announceHour;
    /// <summary>A raid comes at this hour, up to <see cref="spreadHours"/> later.</summary>
    public int hour, spreadHours;
    public int minDaysBetween;
    /// <summary>Minutes the invaders gather at the edge before they attack.</summary>
    public int musterMinutes;
    /// <summary>After this long the invaders give up and flee.</summary>
    public int maxMinutes;
    /// <summary>The invaders flee once this share of them has fallen.</summary>
    public float fleeShare;
    /// <summary>Invaders of a raid: the base, one more for every so many villagers, at most the max.</summary>
    public int baseInvaders, peoplePerInvader, maxInvaders;
    /// <summary>Every so many invaders one is an archer.</summary>
    public int archerEvery;
    /// <summary>The chance a blow on a building sets it alight, and the durability a fire takes an hour.</summary>
    public float burnChance, burnPerHour;
    /// <summary>Health a wounded villager regains an hour resting at home, and anywhere else.</summary>
    public float healPerHourHome, healPerHourOpen;
    /// <summary>Durability a builder's minute gives back.</summary>
    public float repairPerMinute;

    public static RaidSettings Read(ConfigTable table)
    {
        var rows = new KeyValueRows(table);
        float F(string key) => rows.Float(key);
        int I(string key) => rows.Int(key);

        var s = new RaidSettings
        {
            firstDay = I("FirstDay"), announceHour = I("AnnounceHour"), hour = I("Hour"), spreadHours = I("SpreadHours"),
            minDaysBetween = I("MinDaysBetween"), musterMinutes = I("MusterMinutes"), maxMinutes = I("MaxMinutes"), fleeShare = F("FleeShare"),
            baseInvaders = I("BaseInvaders"), peoplePerInvader = I("PeoplePerInvader"), maxInvaders = I("MaxInvaders"), archerEvery = I("ArcherEvery"),
            burnChance = F("BurnChance"), burnPerHour = F("BurnPerHour"), healPerHourHome = F("HealPerHourHome"), healPerHourOpen = F("HealPerHourOpen"),
            repairPerMinute = F("RepairPerMinute"),
        };
        if (s.announceHour < 0 || s.announceHour >= s.hour || s.hour >= 24 || s.spreadHours < 0 || s.spreadHours > 8)
            throw new InvalidDataException($"Config table '{table.name}': AnnounceHour must come before Hour (< 24), and SpreadHours be 0 to 8.");
        if (s.baseInvaders < 1 || s.peoplePerInvader < 1 || s.maxInvaders < s.baseInvaders || s.archerEvery < 1)
            throw new InvalidDataException($"Config table '{table.name}': BaseInvaders, PeoplePerInvader and ArcherEvery must be at least 1, MaxInvaders at least BaseInvaders.");
        if (s.maxMinutes <= s.musterMinutes || s.musterMinutes < 0 || s.fleeShare <= 0 || s.fleeShare > 1 || s.burnChance < 0 || s.burnChance > 1)
            throw new InvalidDataException($"Config table '{table.name}': MaxMinutes must exceed MusterMinutes, FleeShare be above 0 up to 1, BurnChance a chance.");
        if (s.burnPerHour < 0 || s.healPerHourHome < 0 || s.healPerHourOpen < 0 || s.repairPerMinute <= 0 || s.minDaysBetween < 1)
            throw new InvalidDataException($"Config table '{table.name}': rates cannot be negative; RepairPerMinute and MinDaysBetween must be above 0.");
        return s;
    }
}
