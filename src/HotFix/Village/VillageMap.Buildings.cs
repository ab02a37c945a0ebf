using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

// Buildings on the map: their pictures, footprints, construction sites with their progress, and fields.
public sealed partial class VillageMap
{
    const string SiteName = "Site", CropsName = "Crops";
    /// <summary>The picture of a field while it is placed or being ploughed, in cells.</summary>
    static readonly Vector2 FieldPictureCells = new Vector2(4, 3);

    /// <summary>A building standing when the village begins: finished; a field covers the feature's cells.</summary>
    void AddBuilding(BuildingRow row, MapFeature f)
    {
        bool wide = row.crop != null || !row.blocks;
        var size = wide ? new Vector2(f.width, f.height) : row.footprint;
        var at = wide ? new Vector2(f.column + f.width * 0.5f, f.row) : new Vector2(f.column + 0.5f, f.row);
        var data = new BuildingData { uid = m_village.NewUid(), kind = row.id, x = at.X, y = at.Y, width = size.X, height = size.Y, built = true, progress = row.work };
        var b = CreateBuilding(row, at, size);
        b.Init(row, data, m_village);
        Stand(b);
        m_village.construction.Add(b);
    }

    /// <summary>The ground a building of <paramref name="row"/> covers on <paramref name="spot"/>.</summary>
    public Vector2 FootprintOf(BuildingRow row, BuildSpot spot) => row.footprint;

    /// <summary>
    /// A building of the row standing at <paramref name="at"/> (the middle of its lower edge) with its
    /// footprint trigger, not yet part of the village (a building being placed starts so).
    /// </summary>
    public Building CreateBuilding(BuildingRow row, Vector2 at, Vector2 footprint)
    {
        bool field = row.crop != null || !row.blocks;
        var o = Stand(row.name, art.Standing(row.sprite), at, field ? 1f : row.scale, row.tint);
        if (field)
        {
            var picture = art.Standing(row.sprite).Size;
            o.Transform.LocalScale = new Vector3(footprint.X / picture.X, footprint.Y / picture.Y, 1);
            o.GetComponent<SpriteRenderer>()!.SortingOrder = CropOrder - 1;
        }
        var b = o.AddComponent<Building>();
        b.m_buildingId = row.id;
        b.m_row = row;
        // The trigger's child cancels the picture's scale, so the footprint is in cells for every kind.
        var scale = o.Transform.LocalScale;
        var trigger = new SceneObject(FootprintName, o.Transform);
        trigger.Transform.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1);
        var box = trigger.AddComponent<BoxCollider2D>();
        box.Size = footprint;
        box.Offset = new Vector2(0, footprint.Y * 0.5f);
        return b;
    }

    /// <summary>A building (site or finished) takes its ground: a standing one blocks the way, and creatures on it walk off.</summary>
    public void Stand(Building b)
    {
        var picture = b.GetComponent<SpriteRenderer>();
        if (picture != null && b.row.blocks) picture.SortingOrder = OrderAt(b.Transform.Position.Y);
        if (b.row.blocks)
        {
            navigation.Block(b);
            StepOffBlockedGround();
        }
        if (b.isBuilt) ShowFinished(b);
        else ShowSite(b);
    }

    /// <summary>Scaffolding (a field's furrows still staked out) and a bar that fills as the work is done.</summary>
    void ShowSite(Building b)
    {
        var picture = b.GetComponent<SpriteRenderer>()!;
        if (!b.isField && b.row.blocks) picture.Sprite = art.Standing("site");
        picture.Color = new Color(1f, 0.92f, 0.8f, 0.85f);
        var site = new SceneObject(SiteName, b.Transform);
        var scale = b.Transform.LocalScale;
        site.Transform.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1);
        float top = b.row.blocks ? picture.Sprite!.Size.Y * scale.Y + 0.15f : b.data.height + 0.2f;
        site.Transform.LocalPosition = new Vector3(0, top / scale.Y, 0);
        var back = new SceneObject("BarBack", site.Transform).AddComponent<SpriteRenderer>();
        back.Sprite = art.Standing("barBack");
        back.SortingOrder = OrderAt(b.Transform.Position.Y) + 5000;
        var fill = new SceneObject("BarFill", site.Transform).AddComponent<SpriteRenderer>();
        fill.Sprite = art.Standing("barFill");
        fill.SortingOrder = back.SortingOrder + 1;
        ShowProgress(b);
    }

    /// <summary>The site's bar shows how far its work is.</summary>
    public void ShowProgress(Building b)
    {
        var fill = b.Transform.Find(SiteName + "/BarFill");
        if (fill is null) return;
        float share = b.buildShare;
        var width = art.Standing("barFill").Size.X;
        fill.LocalScale = new Vector3(MathF.Max(0.001f, share), 1, 1);
        fill.LocalPosition = new Vector3(-width * (1 - share) * 0.5f, 0, 0);
    }

    /// <summary>The finished look: the building's own picture, a field's landform and crops.</summary>
    public void ShowFinished(Building b)
    {
        b.Transform.Find(SiteName)?.SceneObject.Destroy();
        var picture = b.GetComponent<SpriteRenderer>()!;
        picture.Color = b.row.tint;
        if (!b.isField)
        {
            picture.Sprite = art.Standing(b.row.sprite);
            if (!b.row.blocks) picture.SortingOrder = CropOrder - 1;
            return;
        }
        picture.Enabled = false;
        int x0 = (int)MathF.Round(b.data.x - b.data.width * 0.5f), y0 = (int)MathF.Round(b.data.y);
        for (int y = y0; y < y0 + (int)b.data.height; y++)
            for (int x = x0; x < x0 + (int)b.data.width; x++)
                field.SetTile(new CellPosition(x, y), art.field);
        var crops = new SceneObject(CropsName, b.Transform);
        var scale = b.Transform.LocalScale;
        crops.Transform.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1);
        for (int y = 0; y < (int)b.data.height; y++)
            for (int x = 0; x < (int)b.data.width; x++)
            {
                var cell = new SceneObject("crop", crops.Transform).AddComponent<SpriteRenderer>();
                cell.Transform.LocalPosition = new Vector3(x - b.data.width * 0.5f + 0.5f, y + 0.08f, 0);
                cell.SortingOrder = CropOrder;
            }
        ShowCrop(b);
    }

    /// <summary>Each cell of a field shows its crop: sprouts, green, ripe gold, or bare.</summary>
    public void ShowCrop(Building b)
    {
        var crops = b.Transform.Find(CropsName);
        if (crops is null || b.data.crop is not { } crop) return;
        float ripeness = Fields.Ripeness(b);
        string growing = ripeness < 0.35f ? "cropSprout" : ripeness < 1f ? "cropGrowing" : "cropRipe";
        for (int i = 0; i < crops.ChildCount; i++)
        {
            var r = crops.GetChild(i).SceneObject.GetComponent<SpriteRenderer>()!;
            string? name = crop.stage switch
            {
                CropStage.fallow => i < crop.cellsDone ? "cropSprout" : null,
                CropStage.growing => i < crop.sown ? growing : null,
                _ => i < crop.cellsDone ? "cropStubble" : i < crop.sown ? "cropRipe" : null,
            };
            r.Enabled = name != null;
            if (name != null && !ReferenceEquals(r.Sprite, art.Standing(name))) r.Sprite = art.Standing(name);
        }
    }
}
