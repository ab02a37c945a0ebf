namespace HotFix;

/// <summary>
/// The village's goods, counted by resource. Stored goods are limited by the room of the storehouses (the same
/// room for each resource); knowledge is not stored. Nothing goes below zero: takings are cut to what there is,
/// and a payment is all or nothing. Each game hour the counts are noted, so the trend over the last day can be
/// read without keeping anything else.
/// </summary>
public sealed class Stockpile
{
    const int HoursOfTrend = 24;

    readonly List<ResourceRow> m_rows;
    readonly StockData m_data;
    // Counts at each of the last 24 hours, per resource; a ring indexed by the hour of the day, with the game
    // hour each slot was noted at (−1 for never), and the slot the trend compares with.
    readonly int[] m_history;
    readonly int[] m_notedAt = new int[HoursOfTrend];
    int m_room;
    int m_back = -1;

    public Stockpile(List<ResourceRow> rows, StockData data)
    {
        m_rows = rows;
        m_data = data;
        if (data.amounts.Length != rows.Count) Array.Resize(ref data.amounts, rows.Count);
        m_history = new int[rows.Count * HoursOfTrend];
        Array.Fill(m_notedAt, -1);
    }

    /// <summary>A stockpile holding each resource's Start amount of the table.</summary>
    public static StockData StartData(List<ResourceRow> rows)
    {
        var data = new StockData { amounts = new int[rows.Count] };
        foreach (var r in rows) data.amounts[r.index] = r.start;
        return data;
    }

    public StockData data => m_data;
    public ListView<ResourceRow> rows => new ListView<ResourceRow>(m_rows);

    /// <summary>Room for each stored resource, given by the storehouses standing.</summary>
    public int room => m_room;

    /// <summary>Raised after any count changed, with the resource's index.</summary>
    public event Action<int>? changed;

    public int Count(int resource) => m_data.amounts[resource];

    /// <summary>How much more of the resource fits; unlimited for goods that are not stored.</summary>
    public int RoomFor(int resource) => m_rows[resource].stored ? Math.Max(0, m_room - m_data.amounts[resource]) : int.MaxValue;

    public void SetRoom(int room) => m_room = Math.Max(0, room);

    /// <summary>Stored goods beyond the room (a storehouse lost) are lost with it; how many units went.</summary>
    public int CutToRoom()
    {
        int lost = 0;
        foreach (var r in m_rows)
        {
            int over = r.stored ? m_data.amounts[r.index] - m_room : 0;
            if (over <= 0) continue;
            m_data.amounts[r.index] -= over;
            lost += over;
            changed?.Invoke(r.index);
        }
        return lost;
    }

    /// <summary>Adds as much of <paramref name="amount"/> as there is room for; the part taken in.</summary>
    public int Add(int resource, int amount)
    {
        if (amount <= 0) return 0;
        int taken = Math.Min(amount, RoomFor(resource));
        if (taken == 0) return 0;
        m_data.amounts[resource] += taken;
        changed?.Invoke(resource);
        return taken;
    }

    /// <summary>Adds every amount, each as far as its room allows.</summary>
    public void Add(Amounts amounts)
    {
        for (int i = 0; i < amounts.Count; i++)
            if (amounts[i].resource >= 0) Add(amounts[i].resource, amounts[i].amount);
    }

    /// <summary>Takes up to <paramref name="amount"/>; what was taken.</summary>
    public int Take(int resource, int amount)
    {
        if (amount <= 0) return 0;
        int taken = Math.Min(amount, m_data.amounts[resource]);
        if (taken == 0) return 0;
        m_data.amounts[resource] -= taken;
        changed?.Invoke(resource);
        return taken;
    }

    public bool Has(Amounts cost)
    {
        for (int i = 0; i < cost.Count; i++)
            if (cost[i].resource >= 0 && m_data.amounts[cost[i].resource] < cost[i].amount) return false;
        return true;
    }

    /// <summary>Pays the whole cost, or nothing when any part is short.</summary>
    public bool TryPay(Amounts cost)
    {
        if (!Has(cost)) return false;
        for (int i = 0; i < cost.Count; i++)
            if (cost[i].resource >= 0) Take(cost[i].resource, cost[i].amount);
        return true;
    }

    /// <summary>Food in store, counted in portions.</summary>
    public float food
    {
        get
        {
            float portions = 0;
            foreach (var r in m_rows)
                if (r.isFood) portions += m_data.amounts[r.index] * r.food;
            return portions;
        }
    }

    /// <summary>Notes the counts at the game hour <paramref name="gameHour"/> (hours since the first midnight); called at each new one.</summary>
    public void NoteHour(int gameHour)
    {
        int slot = gameHour % HoursOfTrend;
        for (int r = 0; r < m_rows.Count; r++) m_history[r * HoursOfTrend + slot] = m_data.amounts[r];
        m_notedAt[slot] = gameHour;
        // The oldest count within the last day is what the trend is against.
        m_back = slot;
        for (int i = 0; i < HoursOfTrend; i++)
            if (m_notedAt[i] >= 0 && m_notedAt[i] > gameHour - HoursOfTrend && m_notedAt[i] < m_notedAt[m_back]) m_back = i;
    }

    /// <summary>The change over the last day (since the first noted hour while the village is younger than that).</summary>
    public int Trend(int resource) => m_back < 0 ? 0 : m_data.amounts[resource] - m_history[resource * HoursOfTrend + m_back];
}
