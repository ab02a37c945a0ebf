/*
 * Holds the game's tables in memory and checks the links between them. Load runs PreLoad itself
 * when the settings are missing, because map features are checked against the map size held there;
 * buildings must also be read before the features that name them. StateLogin and StateWorld call
 * Load when isLoaded is false and reach the tables through inst.
 */
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// The script singleton "config": the game's tables. "PreLoad" reads the settings the start-up needs,
/// "Load" the rest; each table is checked as it is read, so a broken table stops the launch with its name.
/// </summary>
public class Config : Behaviour
{
    public const string SettingsTable = "Settings";
    public const string SeasonsTable = "Seasons";
    public const string BuildingsTable = "Buildings";
    public const string StartResourcesTable = "StartResources";
    public const string MapFeaturesTable = "MapFeatures";

    public static Config inst => (Config)Singleton.config.instance!;

    public GameSettings? settings;
    public List<SeasonRow>? seasons;
    public Dictionary<uint, BuildingRow>? buildings;
    public Dictionary<string, StartResource>? startResources;
    public List<MapFeature>? mapFeatures;

    /// <summary>
    /// Load assigns mapFeatures last, so a first Load that throws part way leaves this false, even
    /// though earlier tables may already be set.
    /// </summary>
    public bool isLoaded => mapFeatures != null;

    public void PreLoad()
    {
        settings = GameSettings.Read(ConfigTable.Load(SettingsTable, "Key", "Value"));
    }

    public void Load()
    {
        if (settings is null) PreLoad();
        seasons = SeasonRow.Read(ConfigTable.Load(SeasonsTable, "Id", "Name", "Days", "Grass", "Weathers"));
        buildings = BuildingRow.Read(ConfigTable.Load(BuildingsTable, "Id", "Name", "Sprite", "Scale", "Tint", "Capacity", "Wood", "Stone"));
        startResources = StartResource.Read(ConfigTable.Load(StartResourcesTable, "Key", "Name", "Amount"));
        var features = MapFeature.Read(ConfigTable.Load(MapFeaturesTable, "Kind", "Id", "Column", "Row", "Width", "Height"), settings!);
        // One list serves all the spots, since TryGetSpotIds clears it before filling it.
        var spotIds = new List<uint>();
        foreach (var f in features)
        {
            if (f.kind == MapFeature.Building && (!uint.TryParse(f.id, out uint id) || !buildings.ContainsKey(id)))
                throw new InvalidDataException($"Config table '{MapFeaturesTable}': building '{f.id}' at ({f.column}, {f.row}) is not an id of the table '{BuildingsTable}'.");
            // With buildings 101 and 103 in the table, "101;103" passes, while "101;x", an empty
            // id or an unknown 104 throws.
            if (f.kind == MapFeature.Spot && (!f.TryGetSpotIds(spotIds) || !spotIds.TrueForAll(buildings.ContainsKey)))
                throw new InvalidDataException($"Config table '{MapFeaturesTable}': spot '{f.id}' at ({f.column}, {f.row}) must list ids of the table '{BuildingsTable}' separated by ';'.");
        }
        mapFeatures = features;
        Log.Info($"config: {seasons.Count} seasons, {buildings.Count} buildings, {startResources.Count} start resources, {features.Count} map features");
    }

    /// <summary>The season of this id, or the first one when there is none.</summary>
    public SeasonRow Season(uint id)
    {
        var all = seasons ?? throw new InvalidOperationException("config has not been loaded: call Load first.");
        foreach (var s in all)
            if (s.id == id) return s;
        return all[0];
    }

    /// <summary>
    /// Gives 0 both for an unknown key and before Load has run, so a 0 does not prove that the
    /// table was read; Season throws in the unloaded case instead.
    /// </summary>
    public int StartAmount(string key) =>
        startResources != null && startResources.TryGetValue(key, out var r) ? r.amount : 0;
}
