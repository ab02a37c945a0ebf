/*
 * Reads the game's tables into typed rows that other code reaches through the static inst. Load
 * first reads the tables into local variables, in an order where each reader gets the earlier rows
 * it needs to resolve its keys. CheckAcross then compares the finished tables, and only after it
 * passes are the fields assigned. An exception on the way therefore leaves the fields, apart from
 * settings, as they were. The lookups at the end need a completed Load, and they differ on an
 * unknown key: some fall back to a default row, some return null and some throw.
 */
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The script singleton "config": the game's tables. "PreLoad" reads the settings the start-up needs,
/// "Load" the rest; each table is checked as it is read and the tables against each other, so a broken table
/// stops the launch with its name, its row and its column.
/// </summary>
public class Config : Behaviour
{
    /// <summary>
    /// Each table name serves both as the name ConfigTable.Load is asked for and as the name
    /// printed in error messages, so the two can't drift apart.
    /// </summary>
    public const string SettingsTable = "Settings";
    public const string SeasonsTable = "Seasons";
    public const string WeathersTable = "Weathers";
    public const string ResourcesTable = "Resources";
    public const string JobsTable = "Jobs";
    public const string PlacesTable = "Places";
    public const string BuildingsTable = "Buildings";
    public const string ProductionTable = "Production";
    public const string CropsTable = "Crops";
    public const string ResearchTable = "Research";
    public const string LevelsTable = "Levels";
    public const string GoalsTable = "Goals";
    public const string NamesTable = "Names";
    public const string MapFeaturesTable = "MapFeatures";
    public const string WeaponsTable = "Weapons";
    public const string FightersTable = "Fighters";
    public const string RaidsTable = "Raids";

    /// <summary>
    /// Goes through Singleton.config, which makes the component on first use and again after its
    /// scene object was destroyed. A newly made one has no tables, so it must be loaded again.
    /// </summary>
    public static Config inst => (Config)Singleton.config.instance!;

    /// <summary>
    /// Set by PreLoad, before the fields below, which stay null until Load has passed its checks.
    /// </summary>
    public GameSettings? settings;
    public List<SeasonRow>? seasons;
    public Dictionary<int, WeatherRow>? weathers;
    public List<ResourceRow>? resources;
    /// <summary>
    /// Holds the same row objects as resources, for lookup by key.
    /// </summary>
    public Dictionary<string, ResourceRow>? resourcesByKey;
    public Dictionary<int, JobRow>? jobs;
    public Dictionary<string, PlaceRow>? places;
    public Dictionary<uint, BuildingRow>? buildings;
    public Dictionary<int, ResearchRow>? research;
    public List<LevelRow>? levels;
    public List<GoalRow>? goals;
    public List<string>? names;
    public List<MapFeature>? mapFeatures;
    public Dictionary<string, WeaponRow>? weapons;
    public Dictionary<string, FighterRow>? fighters;
    public RaidSettings? raids;

    /// <summary>
    /// Load assigns mapFeatures after the other tables, so non-null means they are all in place;
    /// settings from PreLoad alone don't count. StateLogin asks this before calling Load.
    /// </summary>
    public bool isLoaded => mapFeatures != null;

    public void PreLoad()
    {
        // Reads the table anew at each call, whereas Load keeps settings that are already there.
        settings = GameSettings.Read(ConfigTable.Load(SettingsTable, "Key", "Value"));
    }

    public void Load()
    {
        // Load also works without a PreLoad before it. Calling Load again does not refresh
        // settings; that takes another PreLoad.
        if (settings is null) PreLoad();
        var s = settings!;
        var seasonRows = SeasonRow.Read(ConfigTable.Load(SeasonsTable, "Id", "Name", "Icon", "Days", "Grass", "Weathers", "Meal", "Sow", "Grow", "Harvest", "Fuel", "SickChance", "Raids"));
        var weatherRows = WeatherRow.Read(ConfigTable.Load(WeathersTable, "Id", "Name", "Icon", "NightIcon", "Veil", "Storm", "Growth", "Outdoor", "Frozen", "Dry"));
        var resourceRows = ResourceRow.Read(ConfigTable.Load(ResourcesTable, "Key", "Name", "Icon", "Start", "Want", "Food", "Spoil", "Stored"));
        // Ordinal comparison makes keys case-sensitive: "Wood" and "wood" would be two resources.
        // The readers below resolve resource keys through this dictionary, so it must be filled
        // before them.
        var byKey = new Dictionary<string, ResourceRow>(StringComparer.Ordinal);
        foreach (var r in resourceRows) byKey[r.key] = r;
        var jobRows = JobRow.Read(ConfigTable.Load(JobsTable, "Id", "Key", "Name", "State", "Works", "Enter", "Outdoor", "Tool", "Priority", "Verb", "Text"));
        var placeRows = PlaceRow.Read(ConfigTable.Load(PlacesTable, "Id", "Key", "Name", "Sprite", "Spent", "Resource", "Job", "Amount", "Trip", "Minutes",
            "Regrow", "RegrowSeasons", "Yield", "Workers", "Kind", "Finds", "Require", "Water"), byKey, jobRows, seasonRows.Count);
        var buildingRows = BuildingRow.Read(ConfigTable.Load(BuildingsTable, "Id", "Name", "Sprite", "Scale", "Tint", "Footprint", "Blocks", "Housing",
            "Store", "Jobs", "Cost", "Work", "Level", "Research", "Fuel", "Buildable", "Waters", "Visit", "Text", "Durable", "Heal"), byKey, jobRows);
        // The production and crop readers give back nothing that is kept here. They receive
        // buildingRows, and CheckAcross later looks for crop and production on those buildings, so
        // both must run after the buildings are read and before the check.
        ProductionRow.Read(ConfigTable.Load(ProductionTable, "Building", "Job", "Input", "Output", "Minutes", "Needs", "Seasons"), buildingRows, byKey, jobRows);
        CropRow.Read(ConfigTable.Load(CropsTable, "Building", "Output", "SowMinutes", "TendMinutes", "HarvestMinutes", "GrowHours", "Yield", "TendBonus"), buildingRows, byKey);
        var researchRows = ResearchRow.Read(ConfigTable.Load(ResearchTable, "Id", "Name", "Knowledge", "Cost", "Needs", "Effects", "Text"), byKey, jobRows);
        var levelRows = LevelRow.Read(ConfigTable.Load(LevelsTable, "Level", "Name", "Population", "Buildings", "Research"));
        var goalRows = GoalRow.Read(ConfigTable.Load(GoalsTable, "Id", "Name", "Kind", "Key", "Count", "Before", "Reward"), byKey, buildingRows, seasonRows);
        var nameRows = NameList.Read(ConfigTable.Load(NamesTable, "Name"));
        var weaponRows = WeaponRow.Read(ConfigTable.Load(WeaponsTable, "Key", "Name", "AtkType", "Range", "Atk", "Accuracy", "Interval", "Reach"));
        // Fighters are read after weapons because their reader takes the weapon rows.
        var fighterRows = FighterRow.Read(ConfigTable.Load(FightersTable, "Key", "Name", "Weapon", "Hp", "Def", "Speed"), weaponRows);
        var raidSettings = RaidSettings.Read(ConfigTable.Load(RaidsTable, "Key", "Value"));
        var features = MapFeature.Read(ConfigTable.Load(MapFeaturesTable, "Kind", "Id", "Column", "Row", "Width", "Height", "Opens"), s);

        // Throws on any disagreement, so it has to stay ahead of the assignments below.
        CheckAcross(s, seasonRows, weatherRows, jobRows, buildingRows, researchRows, placeRows, features);
        seasons = seasonRows;
        weathers = weatherRows;
        resources = resourceRows;
        resourcesByKey = byKey;
        jobs = jobRows;
        places = placeRows;
        buildings = buildingRows;
        research = researchRows;
        levels = levelRows;
        goals = goalRows;
        names = nameRows;
        weapons = weaponRows;
        fighters = fighterRows;
        raids = raidSettings;
        // Keep this the last table assigned, as isLoaded tests this field.
        mapFeatures = features;
        Log.Info($"config: {seasons.Count} seasons, {resources.Count} resources, {jobs.Count} jobs, {places.Count} places, {buildings.Count} buildings, {research.Count} research, {goals.Count} goals, {features.Count} map features");
    }

    /// <summary>What the tables say of each other: every id a table names exists in the table it names.</summary>
    static void CheckAcross(GameSettings s, List<SeasonRow> seasons, Dictionary<int, WeatherRow> weathers, Dictionary<int, JobRow> jobs,
        Dictionary<uint, BuildingRow> buildings, Dictionary<int, ResearchRow> research, Dictionary<string, PlaceRow> places, List<MapFeature> features)
    {
        // Problems are gathered instead of thrown one by one, so a single failed launch lists
        // every mismatch found.
        var problems = new List<string>();
        // This also proves that the season table isn't empty, which Season relies on for its
        // fallback to the first row.
        if (!seasons.Exists(x => x.id == s.startSeason)) problems.Add($"'{SettingsTable}': StartSeason {s.startSeason} is not a season of '{SeasonsTable}'.");
        foreach (var season in seasons)
            foreach (int w in season.weathers)
                if (!weathers.ContainsKey(w)) problems.Add($"'{SeasonsTable}': season '{season.name}' names weather {w}, which '{WeathersTable}' lacks.");
        // Weather falls back to the clear row through the indexer, which would throw if that row
        // were absent.
        if (!weathers.ContainsKey(WeatherType.CLEAR)) problems.Add($"'{WeathersTable}' needs the clear weather {WeatherType.CLEAR}.");
        foreach (var b in buildings.Values)
        {
            // A research of 0 means the building needs none. With 7, a row with id 7 must exist in
            // the research table.
            if (b.research != 0 && !research.ContainsKey(b.research)) problems.Add($"'{BuildingsTable}': building {b.id} needs research {b.research}, which '{ResearchTable}' lacks.");
            // A slot is reported only when three things hold: its job works in a building, the
            // building has no crop, and no production is found for that job. A building with a
            // crop thus passes without a production row.
            foreach (var slot in b.jobs)
                if (slot.job.works == WorkKind.building && b.crop is null && b.ProductionOf(slot.job) is null)
                    problems.Add($"'{BuildingsTable}': building {b.id} has places for {slot.job.key} but '{ProductionTable}' says nothing of what they make.");
        }
        // As with research, a require of 0 means that no building is needed.
        foreach (var place in places.Values)
            if (place.require != 0 && !buildings.ContainsKey(place.require)) problems.Add($"'{PlacesTable}': place '{place.key}' requires building {place.require}, which '{BuildingsTable}' lacks.");
        var spotIds = new List<uint>();
        // Set while looping and judged afterwards, because a missing feature can only be known
        // once the whole list has been seen. One of each is enough, and more are accepted.
        bool gate = false, square = false;
        foreach (var f in features)
        {
            string at = $"'{MapFeaturesTable}': {f.kind} '{f.id}' at ({f.column}, {f.row})";
            // Kinds without a case pass unchecked here; the raid entry is searched for after the
            // loop.
            switch (f.kind)
            {
                case MapFeature.Building:
                    // The id is text and must parse before the lookup runs: "12" is looked up as
                    // building 12, while "barn" or "-1" fails to parse and is reported at once.
                    if (!uint.TryParse(f.id, out uint id) || !buildings.ContainsKey(id)) problems.Add($"{at} is not an id of '{BuildingsTable}'.");
                    break;
                case MapFeature.Spot:
                    // TrueForAll is true for an empty list, so whether a spot without ids is
                    // refused depends on TryGetSpotIds alone.
                    if (!f.TryGetSpotIds(spotIds) || !spotIds.TrueForAll(buildings.ContainsKey)) problems.Add($"{at} must list ids of '{BuildingsTable}' separated by ';'.");
                    break;
                case MapFeature.Place:
                    if (!places.ContainsKey(f.id)) problems.Add($"{at} is not a key of '{PlacesTable}'.");
                    break;
                case MapFeature.Gate: gate = true; break;
                case MapFeature.Square: square = true; break;
            }
        }
        if (!gate) problems.Add($"'{MapFeaturesTable}' needs a gate, where people come and go.");
        if (!features.Exists(f => f.kind == MapFeature.Raid)) problems.Add($"'{MapFeaturesTable}' needs a raid entry on the map's edge, where invaders come from.");
        if (!square) problems.Add($"'{MapFeaturesTable}' needs a square, where people without a home sleep.");
        // One exception carries all the lines, each naming its table, and Load ends here without
        // publishing the new rows.
        if (problems.Count > 0) throw new InvalidDataException("The config tables disagree:\n" + string.Join("\n", problems));
    }

    /// <summary>The season of this id, or the first one when there is none.</summary>
    public SeasonRow Season(uint id)
    {
        // Fails with a clear message when called too early, where the lookups below would hit a
        // null reference.
        var all = seasons ?? throw new InvalidOperationException("config has not been loaded: call Load first.");
        foreach (var x in all)
            if (x.id == id) return x;
        // The first row exists after a successful Load, since the start season had to be found in
        // this list.
        return all[0];
    }

    /// <summary>The weather row of a <see cref="WeatherType"/> value; clear for one the table lacks.</summary>
    public WeatherRow Weather(int id) => weathers!.TryGetValue(id, out var row) ? row : weathers[WeatherType.CLEAR];

    /// <summary>
    /// The jobs are keyed by id, so a search by key walks through the rows. An unknown key gives
    /// null, which the caller must handle.
    /// </summary>
    public JobRow? Job(string key)
    {
        foreach (var j in jobs!.Values)
            if (j.key == key) return j;
        return null;
    }

    /// <summary>The weapon a tool of this kind is, or null for a tool that is no weapon.</summary>
    public WeaponRow? Weapon(string key) => key.Length > 0 && weapons!.TryGetValue(key, out var w) ? w : null;

    /// <summary>
    /// An unknown key throws with the key and table named, so a caller never receives null.
    /// </summary>
    public FighterRow Fighter(string key) =>
        fighters!.TryGetValue(key, out var f) ? f : throw new KeyNotFoundException($"'{key}' is not a fighter of the table '{FightersTable}'.");

    /// <summary>
    /// Throws on an unknown key as Fighter does, unlike Job and Weapon, which return null.
    /// </summary>
    public ResourceRow Resource(string key) =>
        resourcesByKey!.TryGetValue(key, out var r) ? r : throw new KeyNotFoundException($"'{key}' is not a resource of the table '{ResourcesTable}'.");
}
