using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The build menu: every building the player can build with its picture, what it gives, its cost and whether
/// it can be built now, or what it still needs (a village level, a research, materials). Choosing one that can
/// be built closes the menu and starts placing it.
/// </summary>
public sealed class BuildMenuWindow : FUIBase
{
    static readonly Color Ready = Color.FromHex("#3C6A22"), Missing = Color.FromHex("#B24B34"), Locked = Color.FromHex("#8C6B3F");

    Settlement? m_village;
    VillageArt? m_art;
    GList? m_lines;
    readonly List<BuildingRow> m_rows = new List<BuildingRow>();
    readonly Dictionary<string, NTexture> m_pictures = new Dictionary<string, NTexture>(StringComparer.Ordinal);

    public BuildMenuWindow() : base(FUIGame.HudName, "BuildMenu", fullScreen: false, modal: true) { }

    /// <summary>The player chose a building that can be built.</summary>
    public event Action<BuildingRow>? chosen;

    public ListView<BuildingRow> rows => new ListView<BuildingRow>(m_rows);
    public GList? lines => m_lines;

    protected override void OnSetup(GComponent pane)
    {
        m_lines = (GList)Child("lines");
        backButton = Child("close");
        backButton.onClick.Add(Hide);
        m_lines.itemRenderer = RenderLine;
        m_lines.onClickItem.Add(ctx => Choose(m_lines.GetChildIndex((GObject)ctx.data!)));
    }

    public void Bind(Settlement village, VillageArt art)
    {
        m_village = village;
        m_art = art;
        m_rows.Clear();
        foreach (var row in village.config.buildings!.Values)
            if (row.buildable) m_rows.Add(row);
        m_rows.Sort(static (a, b) => a.level != b.level ? a.level.CompareTo(b.level) : a.id.CompareTo(b.id));
    }

    public void Open()
    {
        Show();
        BringToFront();
        Refresh();
    }

    public void Refresh()
    {
        if (m_lines != null) m_lines.numItems = m_rows.Count;
    }

    /// <summary>Starts placing the building of the line when it can be built now.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= m_rows.Count || m_village is null) return;
        var row = m_rows[index];
        if (m_village.construction.StatusOf(row) != BuildStatus.available)
        {
            FUIBase.ShowDebug($"{row.name}：{m_village.construction.Describe(row)}");
            return;
        }
        Hide();
        chosen?.Invoke(row);
    }

    void RenderLine(int index, GObject item)
    {
        var line = item.asCom!;
        var row = m_rows[index];
        var village = m_village!;
        var status = village.construction.StatusOf(row);
        line.GetChild("title")!.text = row.name;
        line.GetChild("desc")!.text = row.text;
        line.GetChild("cost")!.text = CostText(row, village);
        var text = line.GetChild("status")!;
        text.text = village.construction.Describe(row);
        text.asTextField!.color = status == BuildStatus.available ? Ready : status == BuildStatus.tooDear ? Missing : Locked;
        ((GLoader)line.GetChild("icon")!).texture = Picture(row.sprite);
        line.grayed = status is BuildStatus.needsLevel or BuildStatus.needsResearch;
    }

    /// <summary>"木材 25/80　干草 10/4" — what it costs against what is in store.</summary>
    static string CostText(BuildingRow row, Settlement village)
    {
        var text = new System.Text.StringBuilder("造价：");
        for (int i = 0; i < row.cost.Count; i++)
        {
            var (res, amount) = (row.cost[i].resource, row.cost[i].amount);
            if (i > 0) text.Append("  ");
            text.Append(village.config.resources![res].name).Append(' ').Append(amount).Append('/').Append(village.stock.Count(res));
        }
        text.Append("\n工时 ").Append(row.work / 60f >= 1 ? $"{row.work / 60f:0.#}小时" : $"{row.work}分钟");
        return text.ToString();
    }

    NTexture Picture(string sprite)
    {
        if (!m_pictures.TryGetValue(sprite, out var texture))
        {
            texture = new NTexture(m_art!.Standing(sprite).Texture!);
            m_pictures.Add(sprite, texture);
        }
        return texture;
    }
}
