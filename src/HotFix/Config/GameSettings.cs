namespace HotFix;

/// <summary>
/// The table "Settings" (Key, Value): the pace of game time, where the game starts, the size of the map, the
/// villagers' day and the numbers of their needs. Every key is required.
/// </summary>
public sealed class GameSettings
{
    public float secondsOfMinute;
    public uint startSeason;
    public int startDay;
    public int startHour;
    public int startMinute;
    public int mapColumns;
    public int mapRows;

    /// <summary>The villagers' day: up at wake, at work from work to home, in bed at bed (hours).</summary>
    public int wakeHour, workHour, homeHour, bedHour;
    /// <summary>Hunger (0 to 100) gained per game hour awake; asleep it grows by <see cref="sleepHungerFactor"/> of it.</summary>
    public float hungerPerHour, sleepHungerFactor;
    /// <summary>From this hunger on a villager goes for a meal.</summary>
    public float hungryAt;
    /// <summary>Portions of food a meal takes (times the season's Meal).</summary>
    public float mealFood;
    /// <summary>How fast a starving, homeless, cold or sick villager works.</summary>
    public float starvingSpeed, homelessSpeed, coldSpeed, sickSpeed;
    public int starvingHoursToLeave, coldNightsToLeave;
    public int herbsPerCure, sickHours, sickHoursWithHerbs;
    /// <summary>At this hour newcomers may come, when there are beds and at least this much food per villager.</summary>
    public int arrivalHour;
    public float arrivalFood;
    /// <summary>What a workshop holds of its products before someone carries them away.</summary>
    public int bufferSize;
    /// <summary>Units of food one unit of salt keeps from going bad.</summary>
    public int saltSaves;
    /// <summary>How much faster a tool makes its work, and how many rounds a tool lasts.</summary>
    public float toolBonus;
    public int toolWear;
    /// <summary>Minutes of a job for each skill level, what a level adds to the speed, and the highest level.</summary>
    public int skillMinutesPerLevel;
    public float skillBonusPerLevel;
    public int skillLevels;

    public static GameSettings Read(ConfigTable table)
    {
        var rows = new KeyValueRows(table);
        float F(string key) => rows.Float(key);
        int I(string key) => rows.Int(key);

        var s = new GameSettings
        {
            secondsOfMinute = F("SecondsOfMinute"), startSeason = rows.UInt("StartSeason"), startDay = I("StartDay"),
            startHour = I("StartHour"), startMinute = I("StartMinute"), mapColumns = I("MapColumns"), mapRows = I("MapRows"),
            wakeHour = I("WakeHour"), workHour = I("WorkHour"), homeHour = I("HomeHour"), bedHour = I("BedHour"),
            hungerPerHour = F("HungerPerHour"), sleepHungerFactor = F("SleepHungerFactor"), hungryAt = F("HungryAt"), mealFood = F("MealFood"),
            starvingSpeed = F("StarvingSpeed"), homelessSpeed = F("HomelessSpeed"), coldSpeed = F("ColdSpeed"), sickSpeed = F("SickSpeed"),
            starvingHoursToLeave = I("StarvingHoursToLeave"), coldNightsToLeave = I("ColdNightsToLeave"),
            herbsPerCure = I("HerbsPerCure"), sickHours = I("SickHours"), sickHoursWithHerbs = I("SickHoursWithHerbs"),
            arrivalHour = I("ArrivalHour"), arrivalFood = F("ArrivalFood"), bufferSize = I("BufferSize"), saltSaves = I("SaltSaves"),
            toolBonus = F("ToolBonus"), toolWear = I("ToolWear"),
            skillMinutesPerLevel = I("SkillMinutesPerLevel"), skillBonusPerLevel = F("SkillBonusPerLevel"), skillLevels = I("SkillLevels"),
        };
        if (s.secondsOfMinute <= 0) throw new InvalidDataException($"Config table '{table.name}': SecondsOfMinute must be above 0, not {s.secondsOfMinute}.");
        if (Meadowkin.Shell.Util.GetTime(s.startHour, s.startMinute) < 0)
            throw new InvalidDataException($"Config table '{table.name}': StartHour {s.startHour} and StartMinute {s.startMinute} are not a time of day.");
        if (s.mapColumns < 8 || s.mapRows < 8) throw new InvalidDataException($"Config table '{table.name}': the map must be at least 8 × 8 cells, not {s.mapColumns} × {s.mapRows}.");
        if (!(0 <= s.wakeHour && s.wakeHour <= s.workHour && s.workHour < s.homeHour && s.homeHour <= s.bedHour && s.bedHour < 24))
            throw new InvalidDataException($"Config table '{table.name}': the day's hours must follow each other: WakeHour ≤ WorkHour < HomeHour ≤ BedHour < 24.");
        if (s.hungerPerHour <= 0 || s.hungryAt <= 0 || s.hungryAt >= 100 || s.mealFood <= 0)
            throw new InvalidDataException($"Config table '{table.name}': HungerPerHour and MealFood must be above 0, HungryAt between 0 and 100.");
        if (s.bufferSize <= 0 || s.saltSaves <= 0 || s.toolWear <= 0 || s.skillMinutesPerLevel <= 0)
            throw new InvalidDataException($"Config table '{table.name}': BufferSize, SaltSaves, ToolWear and SkillMinutesPerLevel must be above 0.");
        return s;
    }
}
