using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The village HUD: season, day, game clock, food and the weather along the top. Texts change only when
/// their value does, so a frame without a new game minute costs nothing. The build button starts or gives up
/// placing a cottage; the menu button opens the game menu.
/// </summary>
public sealed class HudWindow : FUIBase
{
    GObject? m_season, m_day, m_clock, m_food, m_weather;
    string m_seasonName = "";
    int m_dayNumber = -1, m_clockValue = -2, m_foodCount = -1;

    public HudWindow() : base(FUIGame.HudName, "HudPanel", fullScreen: true) { }

    /// <summary>Raised by the build button.</summary>
    public event System.Action? buildClicked;

    public GButton? buildButton { get; private set; }

    public string seasonText => m_season?.text ?? "";
    public string dayText => m_day?.text ?? "";
    public string clockText => m_clock?.text ?? "";
    public string foodText => m_food?.text ?? "";
    public string weatherText => m_weather?.text ?? "";

    protected override void OnSetup(GComponent pane)
    {
        m_season = Child("season");
        m_day = Child("day");
        m_clock = Child("clock");
        m_food = Child("food");
        buildButton = Child("build").asButton;
        buildButton!.onClick.Add(OnBuildClick);
        m_weather = Child("weather");
        Child("menu").onClick.Add(MenuWindows.ShowMenu);
        // Only the bar catches the pointer; the map below stays reachable.
        pane.opaque = false;
    }

    void OnBuildClick() => buildClicked?.Invoke();

    /// <summary>Shows the values; <paramref name="clock"/> is a clock value (hours × 100 + minutes).</summary>
    public void Refresh(string season, int day, int clock, int food)
    {
        if (m_season is null) return;
        if (!ReferenceEquals(season, m_seasonName))
        {
            m_seasonName = season;
            m_season.text = season + "季";
        }
        if (day != m_dayNumber)
        {
            m_dayNumber = day;
            m_day!.text = $"第{day}天";
        }
        if (clock != m_clockValue)
        {
            m_clockValue = clock;
            m_clock!.text = HudTexts.Clock(clock);
        }
        if (food != m_foodCount)
        {
            m_foodCount = food;
            m_food!.text = HudTexts.Count(food);
        }
    }

    /// <summary>Shows the weather's name (the village calls it when the weather turns).</summary>
    public void ShowWeather(string name)
    {
        if (m_weather != null) m_weather.text = name;
    }

    /// <summary>A clock value as "HH:MM"; "--:--" for the invalid value.</summary>
    public static string FormatClock(int clock)
    {
        if (clock < 0) return "--:--";
        Meadowkin.Shell.Util.ParseTime(clock, out int hours, out int minutes);
        return $"{hours:00}:{minutes:00}";
    }
}
