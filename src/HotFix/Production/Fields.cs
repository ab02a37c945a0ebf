namespace HotFix;

/// <summary>
/// A field's year: sown cell by cell in the sowing season, growing by the hour as season and weather allow
/// while farmers tend it, ripe when grown, and harvested cell by cell in the harvest season, each cell's grain
/// carried to the store by the farmer who cut it. Frost at the start of winter takes what was not brought in.
/// </summary>
public static class Fields
{
    public static int Cells(Building field) => Math.Max(1, (int)field.data.width) * Math.Max(1, (int)field.data.height);

    /// <summary>Whether a farmer has something to do at the field in <paramref name="season"/>.</summary>
    public static bool HasWork(Building field, SeasonRow season)
    {
        var crop = field.data.crop!;
        return crop.stage switch
        {
            CropStage.fallow => season.sow,
            CropStage.growing => season.grow > 0 && crop.care < 1f,
            CropStage.ripe => season.harvest,
            _ => false,
        };
    }

    /// <summary>
    /// Minutes of a farmer's work; the grain of a cell harvested (0 otherwise). The cell in hand is finished
    /// when its minutes are reached.
    /// </summary>
    public static int Work(Building field, SeasonRow season, float minutes, float yieldBonus)
    {
        var crop = field.data.crop!;
        var row = field.row.crop!;
        if (!HasWork(field, season) || minutes <= 0) return 0;
        crop.cellWork += minutes;
        int cells = Cells(field);
        switch (crop.stage)
        {
            case CropStage.fallow:
                if (crop.cellWork < row.sowMinutes) return 0;
                crop.cellWork = 0;
                if (++crop.cellsDone >= cells) StartGrowing(crop);
                return 0;
            case CropStage.growing:
                if (crop.cellWork < row.tendMinutes) return 0;
                crop.cellWork = 0;
                crop.care = MathF.Min(1f, crop.care + 1f / Math.Max(1, crop.sown));
                return 0;
            default:
                if (crop.cellWork < row.harvestMinutes) return 0;
                crop.cellWork = 0;
                int grain = (int)MathF.Round(row.yield * (1f + row.tendBonus * crop.care) * (1f + yieldBonus));
                if (++crop.cellsDone >= crop.sown) Clear(crop);
                return grain;
        }
    }

    /// <summary>An hour of growth at <paramref name="factor"/> (season times weather).</summary>
    public static bool Grow(Building field, float factor)
    {
        var crop = field.data.crop!;
        if (crop.stage != CropStage.growing || factor <= 0) return false;
        crop.growth += factor;
        if (crop.growth < field.row.crop!.growHours) return false;
        crop.stage = CropStage.ripe;
        crop.cellsDone = 0;
        crop.cellWork = 0;
        return true;
    }

    /// <summary>The sowing season is over: what was sown of a field begun grows.</summary>
    public static void EndSowing(Building field)
    {
        var crop = field.data.crop!;
        if (crop.stage == CropStage.fallow && crop.cellsDone > 0) StartGrowing(crop);
    }

    static void StartGrowing(CropData crop)
    {
        crop.stage = CropStage.growing;
        crop.sown = crop.cellsDone;
        crop.cellsDone = 0;
        crop.cellWork = 0;
        crop.growth = 0;
        crop.care = 0;
    }

    /// <summary>Frost: a crop still standing is lost; true when there was one.</summary>
    public static bool Frost(Building field)
    {
        var crop = field.data.crop!;
        if (crop.stage == CropStage.fallow && crop.cellsDone == 0) return false;
        bool lost = crop.stage != CropStage.fallow;
        Clear(crop);
        return lost;
    }

    /// <summary>How grown the crop is, from 0 to 1.</summary>
    public static float Ripeness(Building field)
    {
        var crop = field.data.crop!;
        return crop.stage switch
        {
            CropStage.ripe => 1f,
            CropStage.growing => MathF.Min(1f, crop.growth / field.row.crop!.growHours),
            _ => 0f,
        };
    }

    public static string Describe(Building field)
    {
        var crop = field.data.crop!;
        int cells = Cells(field);
        return crop.stage switch
        {
            CropStage.fallow => crop.cellsDone > 0 ? $"播种中 {crop.cellsDone}/{cells}" : "闲着，等春天播种",
            CropStage.growing => $"长势 {(int)(Ripeness(field) * 100)}%，照看 {(int)(crop.care * 100)}%",
            _ => crop.cellsDone > 0 ? $"收割中 {crop.cellsDone}/{crop.sown}" : "熟了，等秋天收割",
        };
    }

    static void Clear(CropData crop)
    {
        crop.stage = CropStage.fallow;
        crop.cellsDone = 0;
        crop.cellWork = 0;
        crop.growth = 0;
        crop.care = 0;
        crop.sown = 0;
    }
}
