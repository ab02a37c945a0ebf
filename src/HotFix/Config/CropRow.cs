namespace HotFix;

/// <summary>A row of the table "Crops": how a field is sown, grows and is harvested. Work and yield are per cell of the field.</summary>
public sealed class CropRow
{
    public BuildingRow building = null!;
    public int output;
    public float sowMinutes;
    public float tendMinutes;
    public float harvestMinutes;
    /// <summary>Hours of growth at a growth factor of 1 from sowing to ripeness.</summary>
    public float growHours;
    /// <summary>Units harvested per cell with no tending.</summary>
    public float yield;
    /// <summary>The share more a fully tended field yields.</summary>
    public float tendBonus;

    public static void Read(ConfigTable t, Dictionary<uint, BuildingRow> buildings, Dictionary<string, ResourceRow> resources)
    {
        for (int r = 0; r < t.rowCount; r++)
        {
            uint id = t.UInt(r, "Building");
            if (!buildings.TryGetValue(id, out var building)) throw t.Error(r, "Building", $"{id} is not a building id.");
            if (!resources.TryGetValue(t.Text(r, "Output"), out var output)) throw t.Error(r, "Output", $"'{t.Text(r, "Output")}' is not a resource.");
            if (building.jobs.Count != 1) throw t.Error(r, "Building", $"a field has one job, its farmers; building {id} has {building.jobs.Count}.");
            var row = new CropRow
            {
                building = building, output = output.index, sowMinutes = t.Float(r, "SowMinutes"), tendMinutes = t.Float(r, "TendMinutes"),
                harvestMinutes = t.Float(r, "HarvestMinutes"), growHours = t.Float(r, "GrowHours"), yield = t.Float(r, "Yield"), tendBonus = t.Float(r, "TendBonus"),
            };
            if (row.sowMinutes <= 0 || row.tendMinutes <= 0 || row.harvestMinutes <= 0 || row.growHours <= 0 || row.yield <= 0)
                throw t.Error(r, "SowMinutes", "work, growth and yield must be above 0.");
            if (building.crop != null) throw t.Error(r, "Building", $"building {id} has a crop already.");
            building.crop = row;
        }
    }
}
