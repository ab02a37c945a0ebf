using Meadowkin.Engine;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The village HUD: the season (its icon changes with it) and day, the clock, the weather (its icon too, and
/// the forecast while a watchman is on duty), people and beds, the level, the clock's speed, the buttons of the
/// build menu, the jobs, the goals and the game menu, and along a strip every resource with its count and its
/// change over the last day. Texts change only when their value does, so a frame in which nothing changed
/// costs nothing.
/// </summary>
public sealed class HudWindow : FUIBase
{
    static readonly Color Rising = Color.FromHex("#3C7A22"), Falling = Color.FromHex("#B24B34"), Level = Color.FromHex("#8C6B3F");

    GObject? m_season, m_dayText, m_clock, m_weather, m_forecast, m_people, m_level, m_war, m_warBack;
    GLoader? m_seasonIcon, m_weatherIcon;
    GList? m_resources;
    Settlement? m_village;
    VillageArt? m_art;
    readonly Dictionary<string, NTexture> m_icons = new Dictionary<string, NTexture>(StringComparer.Ordinal);
    readonly Dictionary<int, string> m_forecasts = new Dictionary<int, string>();
    uint m_seasonId = uint.MaxValue;
    bool m_weatherAtNight;
    int m_day = -1, m_clockValue = -2, m_weatherId = -1, m_forecastId = -2, m_population = -1, m_beds = -1, m_levelValue = -1;
    float m_speedShown = -1;
    int[] m_counts = Array.Empty<int>(), m_trends = Array.Empty<int>();

    /// <summary>The top of the toast while the HUD shows: below its bar and the resource strip.</summary>
    public const float ToastTop = 196;

    public HudWindow() : base(FUIGame.HudName, "HudPanel", fullScreen: true) { }

    public event System.Action? buildClicked, jobsClicked, goalsClicked, speedClicked, alarmClicked;

    public GButton? buildButton { get; private set; }
    public GButton? jobsButton { get; private set; }
    public GButton? goalsButton { get; private set; }
    public GButton? speedButton { get; private set; }
    /// <summary>Sounds the alarm (everyone home, the guards out) or gives the all-clear.</summary>
    public GButton? alarmButton { get; private set; }
    /// <summary>What the war banner says: a raid announced or under way, or the alarm; empty (and hidden) in peace.</summary>
    public string warText => m_war is { visible: true } w ? w.text : "";

    public string seasonText => m_season?.text ?? "";
    public string dayText => m_dayText?.text ?? "";
    public string clockText => m_clock?.text ?? "";
    public string weatherText => m_weather?.text ?? "";
    public string forecastText => m_forecast?.text ?? "";
    public string peopleText => m_people?.text ?? "";
    public string levelText => m_level?.text ?? "";
    /// <summary>The count shown for the resource at <paramref name="index"/> of the table.</summary>
    public string CountText(int index) => m_resources is { } l && index < l.numChildren ? l.GetChildAt(index).asCom!.GetChild("count")!.text : "";
    public string TrendText(int index) => m_resources is { } l && index < l.numChildren ? l.GetChildAt(index).asCom!.GetChild("trend")!.text : "";
    /// <summary>The icons the season and the weather show now.</summary>
    public NTexture? seasonIcon => m_seasonIcon?.texture;
    public NTexture? weatherIcon => m_weatherIcon?.texture;

    protected override void OnSetup(GComponent pane)
    {
        m_season = Child("season");
        m_clock = Child("clock");
        m_dayText = Child("day");
        m_weather = Child("weather");
        m_forecast = Child("forecast");
        m_people = Child("people");
        m_level = Child("level");
        m_seasonIcon = (GLoader)Child("seasonIcon");
        m_weatherIcon = (GLoader)Child("weatherIcon");
        m_resources = (GList)Child("resources");
        buildButton = Child("build").asButton;
        jobsButton = Child("jobs").asButton;
        goalsButton = Child("goals").asButton;
        speedButton = Child("speed").asButton;
        alarmButton = Child("alarm").asButton;
        m_war = Child("war");
        m_warBack = Child("warBack");
        alarmButton!.onClick.Add(() => alarmClicked?.Invoke());
        buildButton!.onClick.Add(() => buildClicked?.Invoke());
        jobsButton!.onClick.Add(() => jobsClicked?.Invoke());
        goalsButton!.onClick.Add(() => goalsClicked?.Invoke());
        speedButton!.onClick.Add(() => speedClicked?.Invoke());
        Child("menu").onClick.Add(MenuWindows.ShowMenu);
        // Only the bars catch the pointer; the map below stays reachable.
        pane.opaque = false;
        if (m_village != null) Lay();
    }

    /// <summary>Shows <paramref name="village"/> from now on; its icons come from the village's art.</summary>
    public void Bind(Settlement village, VillageArt art)
    {
        if (m_village != null) m_village.events.warChanged -= ShowWar;
        m_village = village;
        m_art = art;
        m_seasonId = uint.MaxValue;
        m_day = m_clockValue = m_weatherId = m_population = m_beds = m_levelValue = -1;
        m_forecastId = -2;
        m_speedShown = -1;
        HudTexts.Prepare();
        if (m_resources != null) Lay();
        village.events.warChanged += ShowWar;
        ShowWar();
    }

    /// <summary>The banner and the alarm button follow the village's raids; they change only when a raid does.</summary>
    void ShowWar()
    {
        var raids = m_village?.raids;
        if (m_war is null || raids is null || m_village!.calendar is null) return;
        string text = raids.isRaiding ? "山贼来袭！村民躲在家里，护卫和狗上前迎战"
            : raids.isAnnounced ? $"探子来报：今夜{raids.data.plannedMinute / 60 % 24}点前后山贼从{raids.EntryName(raids.data.entry)}来"
            : raids.data.alarm ? "警钟响着：大家都在家里，护卫守着村子" : "";
        m_war.text = text;
        m_war.visible = m_warBack!.visible = text.Length > 0;
        alarmButton!.title = raids.data.alarm ? "解除 A" : "警报 A";
    }

    void Lay()
    {
        var rows = m_village!.config.resources!;
        m_counts = new int[rows.Count];
        m_trends = new int[rows.Count];
        Array.Fill(m_counts, int.MinValue);
        Array.Fill(m_trends, int.MinValue);
        m_resources!.numItems = rows.Count;
        for (int i = 0; i < rows.Count; i++)
        {
            var chip = m_resources.GetChildAt(i).asCom!;
            ((GLoader)chip.GetChild("icon")!).texture = Icon(rows[i].icon);
            chip.tooltips = $"{rows[i].name}：现有多少，一天来多了或少了多少";
            Prepare(chip.GetChild("count")!, Digits);
            Prepare(chip.GetChild("trend")!, "▲▼—" + Digits);
        }
        Prepare(m_clock!, Digits + ":");
        Child("peopleIcon").asLoader!.texture = Icon("people");
        Child("levelIcon").asLoader!.texture = Icon("level");
    }

    const string Digits = "0123456789";

    /// <summary>
    /// Lays the field out once with every character its numbers can show, longer than any of them, as the HUD
    /// is bound: the glyphs and the room for them are made then, and no frame of the village makes them as a
    /// count first shows a digit or grows longer.
    /// </summary>
    static void Prepare(GObject field, string characters)
    {
        var text = field.asTextField!;
        var was = text.text;
        text.text = characters;
        _ = text.textWidth;
        text.text = was;
    }

    NTexture Icon(string name)
    {
        if (!m_icons.TryGetValue(name, out var texture))
        {
            texture = new NTexture(m_art!.IconTexture(name));
            m_icons.Add(name, texture);
        }
        return texture;
    }

    /// <summary>Shows the village's values as they are now.</summary>
    public void Refresh()
    {
        var village = m_village;
        if (m_season is null || village?.calendar is null) return;
        var calendar = village.calendar;
        var season = calendar.season;
        if (season.id != m_seasonId || calendar.dayNumber != m_day)
        {
            m_seasonId = season.id;
            m_day = calendar.dayNumber;
            m_season!.text = season.name;
            m_dayText!.text = $"第{m_day}天";
            m_seasonIcon!.texture = Icon(season.icon);
        }
        if (calendar.clock != m_clockValue)
        {
            m_clockValue = calendar.clock;
            m_clock!.text = HudTexts.Clock(m_clockValue);
        }
        bool night = !calendar.isDaytime;
        if (village.weather.id != m_weatherId || night != m_weatherAtNight)
        {
            m_weatherId = village.weather.id;
            m_weatherAtNight = night;
            m_weather!.text = village.weather.name;
            m_weatherIcon!.texture = Icon(night ? village.weather.nightIcon : village.weather.icon);
        }
        int forecast = village.hasForecast ? village.upcomingWeather.id : -1;
        if (forecast != m_forecastId)
        {
            m_forecastId = forecast;
            m_forecast!.text = forecast < 0 ? "" : ForecastOf(village.upcomingWeather);
        }
        int population = village.people.population, beds = village.buildings.beds;
        if (population != m_population || beds != m_beds)
        {
            m_population = population;
            m_beds = beds;
            m_people!.text = $"{population}/{beds}";
            m_people.asTextField!.color = population > beds ? Falling : Color.FromHex("#3A2E1C");
        }
        if (village.level.current != m_levelValue)
        {
            m_levelValue = village.level.current;
            m_level!.text = $"{village.level.row.name} {m_levelValue}级";
        }
        float speed = Meadowkin.Engine.Engine.Current.Clock.TimeScale;
        if (speed != m_speedShown)
        {
            m_speedShown = speed;
            speedButton!.title = $"{speed:0.#}×";
        }
        RefreshResources(village);
    }

    /// <summary>"将下雨": made once a kind of weather, since a watchman's coming and going turns it on and off.</summary>
    string ForecastOf(WeatherRow weather)
    {
        if (!m_forecasts.TryGetValue(weather.id, out var text)) m_forecasts.Add(weather.id, text = "将" + weather.name);
        return text;
    }

    void RefreshResources(Settlement village)
    {
        var stock = village.stock;
        for (int i = 0; i < m_counts.Length && i < m_resources!.numChildren; i++)
        {
            int count = stock.Count(i), trend = stock.Trend(i);
            if (count == m_counts[i] && trend == m_trends[i]) continue;
            var chip = m_resources.GetChildAt(i).asCom!;
            if (count != m_counts[i])
            {
                m_counts[i] = count;
                var text = chip.GetChild("count")!;
                text.text = HudTexts.Count(count);
                // A full store shows in red.
                text.asTextField!.color = stock.rows[i].stored && stock.RoomFor(i) == 0 ? Falling : Color.FromHex("#3A2E1C");
            }
            if (trend != m_trends[i])
            {
                m_trends[i] = trend;
                var text = chip.GetChild("trend")!;
                text.text = HudTexts.Trend(trend);
                text.asTextField!.color = trend > 0 ? Rising : trend < 0 ? Falling : Level;
            }
        }
    }

    /// <summary>A clock value as "HH:MM"; "--:--" for the invalid value.</summary>
    public static string FormatClock(int clock)
    {
        if (clock < 0) return "--:--";
        Meadowkin.Shell.Util.ParseTime(clock, out int hours, out int minutes);
        return $"{hours:00}:{minutes:00}";
    }
}
