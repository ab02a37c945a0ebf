/*
 * Shows the player's stored settings in a modal window and applies each change as it is made.
 * Setup finds the controls once and wires their events; each showing then refills them from the
 * settings and the screen, with a flag raised so that filling is not taken for the player's input.
 * The change handlers pass new values on to the engine, and hiding the window saves the settings.
 * The speed and privacy parts are filled again on their own after a choice there, since their
 * handlers change what those parts show.
 */
using System.Globalization;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The settings, from the game menu: music and sound volume, full screen, the window's size, the game's speed
/// while the rules offer one, and the privacy agreement (when it was given, its pages, and withdrawing it).
/// Every change applies at once and is kept in the stored settings, saved when the window closes.
/// </summary>
public sealed class SettingsWindow : FUIBase
{
    /// <summary>The window sizes offered, as far as the display holds them: 4:3, 16:9 and 21:9 among them.</summary>
    public static readonly (int Width, int Height)[] windowSizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1080), (2560, 1440),
    };

    /// <summary>
    /// {0} is the address and {1} the words shown; a click on the words hands the address to the
    /// link handler added in OnSetup.
    /// </summary>
    const string Link = "[color=#2F6DB5][u][url={0}]{1}[/url][/u][/color]";
    static readonly string Pages = string.Format(CultureInfo.InvariantCulture, Link, FUIPrivacyWindow.UserAgreementLink, "《用户协议》")
        + "与" + string.Format(CultureInfo.InvariantCulture, Link, FUIPrivacyWindow.PrivacyLink, "《隐私政策》");

    public const string WithdrawQuestion = "撤回授权后，下次启动游戏时将重新显示《用户协议》与《隐私政策》，您同意后才能继续游戏。\n其他游戏数据都会保留。";
    public const string WithdrawnToast = "已撤回隐私授权";

    /// <summary>
    /// The controls are null until OnSetup has run, so the properties below that read them are of
    /// use only after that.
    /// </summary>
    GSlider m_music = null!, m_sound = null!;
    GButton m_fullScreen = null!, m_withdraw = null!;
    GComboBox m_window = null!;
    /// <summary>
    /// In the order of GameSpeed.choices: FillSpeed matches button and speed by index.
    /// </summary>
    readonly List<GButton> m_speeds = new List<GButton>();
    GObject m_speedLabel = null!;
    GObject m_privacy = null!;
    /// <summary>
    /// In step with the items of the size box: its selected index is an index into this list.
    /// </summary>
    readonly List<(int Width, int Height)> m_sizes = new List<(int Width, int Height)>();
    // While the controls are filled from the settings, their change events change nothing.
    bool m_filling;

    public SettingsWindow() : base(FUIGame.CommonName, "Settings", fullScreen: false, modal: true) { }

    public GSlider music => m_music;
    public GSlider sound => m_sound;
    public GButton fullScreen => m_fullScreen;
    public GComboBox windowSize => m_window;
    public IReadOnlyList<GButton> speeds => m_speeds;
    public GButton withdraw => m_withdraw;
    public string privacyText => m_privacy.text;

    protected override void OnSetup(GComponent pane)
    {
        pane.GetChild("frame")!.asCom!.GetChild("title")!.text = "设置";
        m_music = (GSlider)Child("music");
        m_sound = (GSlider)Child("sound");
        m_fullScreen = (GButton)Child("fullScreen");
        m_window = (GComboBox)Child("window");
        m_speedLabel = Child("speedLabel");
        m_privacy = Child("privacy");
        m_withdraw = (GButton)Child("withdraw");
        m_music.onChanged.Add(OnMusic);
        m_sound.onChanged.Add(OnSound);
        m_fullScreen.onChanged.Add(OnWindowMode);
        m_window.onChanged.Add(OnWindowMode);
        for (int i = 0; i < GameSpeed.choices.Length; i++)
        {
            var button = (GButton)Child("speed" + GameSpeed.choices[i]);
            // A local of each turn, since the handler runs later; a captured i would by then stand
            // past the end for every button.
            int speed = GameSpeed.choices[i];
            button.onClick.Add(() => ChooseSpeed(speed));
            m_speeds.Add(button);
        }
        m_privacy.onClickLink.Add(context => FUIPrivacyWindow.OpenLink(context.data));
        m_withdraw.onClick.Add(() => MenuWindows.Ask(WithdrawQuestion, Withdraw));
        backButton = Child("done");
        backButton.onClick.Add(Hide);
    }

    protected override void OnShown() => Fill();

    protected override void OnHide()
    {
        base.OnHide();
        Engine.Current.Settings.Save();
    }

    /// <summary>The controls show what the stored settings hold now.</summary>
    void Fill()
    {
        var engine = Engine.Current;
        var settings = engine.Settings;
        // Lowered in the finally, so a failure while filling cannot leave the handlers deaf to the
        // player.
        m_filling = true;
        try
        {
            // Sliders count in percent and settings in fractions: 0.333 shows as 33, and moving
            // the slider to 40 stores 0.4.
            m_music.value = Math.Round(PlayerSettings.MusicVolume(settings) * 100);
            m_sound.value = Math.Round(PlayerSettings.SoundVolume(settings) * 100);
            var window = PlayerSettings.Window(settings, engine.Screen.Width, engine.Screen.Height);
            m_fullScreen.selected = engine.Screen.FullScreen;
            FillSizes(engine.Screen, (window.Width, window.Height));
            FillSpeed();
            FillPrivacy(engine);
        }
        finally { m_filling = false; }
    }

    /// <summary>
    /// Offers the sizes the display holds plus the chosen one, even if it is unlisted or too large,
    /// so the selection always exists. On a 1366 × 768 display with 1100 × 700 chosen, five sizes
    /// are offered and index 2 is selected.
    /// </summary>
    void FillSizes(Screen screen, (int Width, int Height) chosen)
    {
        m_sizes.Clear();
        foreach (var size in windowSizes)
            if (size.Width <= screen.DisplayWidth && size.Height <= screen.DisplayHeight) m_sizes.Add(size);
        if (!m_sizes.Contains(chosen)) m_sizes.Add(chosen);
        m_sizes.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        var items = new string[m_sizes.Count];
        for (int i = 0; i < items.Length; i++) items[i] = $"{m_sizes[i].Width} × {m_sizes[i].Height}";
        m_window.items = items;
        m_window.selectedIndex = m_sizes.IndexOf(chosen);
    }

    void FillSpeed()
    {
        m_speedLabel.visible = GameSpeed.offered;
        int current = GameSpeed.current;
        for (int i = 0; i < m_speeds.Count; i++)
        {
            m_speeds[i].visible = GameSpeed.offered;
            m_speeds[i].selected = GameSpeed.choices[i] == current;
        }
    }

    /// <summary>
    /// A known time wins, then consent without a time, then none. The button goes by the consent
    /// alone.
    /// </summary>
    void FillPrivacy(Engine engine)
    {
        var settings = engine.Settings;
        bool given = PrivacyConsent.IsGiven(settings);
        var at = PrivacyConsent.GivenAt(settings);
        if (at is { } when)
        {
            var local = TimeZoneInfo.ConvertTime(when, engine.Application.WallClock.LocalTimeZone);
            m_privacy.text = $"您已于 {local.ToString("yyyy年M月d日 HH:mm", CultureInfo.InvariantCulture)} 同意\n{Pages}。";
        }
        else if (given) m_privacy.text = $"您已同意{Pages}。\n（同意的时间没有记录）";
        else m_privacy.text = $"您已撤回授权，下次启动游戏时将重新询问。\n{Pages}";
        m_withdraw.enabled = given;
    }

    void OnMusic()
    {
        if (!m_filling) PlayerSettings.SetMusicVolume(Engine.Current, (float)(m_music.value / 100));
    }

    void OnSound()
    {
        if (!m_filling) PlayerSettings.SetSoundVolume(Engine.Current, (float)(m_sound.value / 100));
    }

    /// <summary>
    /// Serves both the check and the size box, as size and mode are set together. A negative index
    /// means no size is selected, and would fall outside m_sizes.
    /// </summary>
    void OnWindowMode()
    {
        if (m_filling || m_window.selectedIndex < 0) return;
        var size = m_sizes[m_window.selectedIndex];
        PlayerSettings.SetWindow(Engine.Current, size.Width, size.Height, m_fullScreen.selected);
    }

    void ChooseSpeed(int speed)
    {
        GameSpeed.Set(speed);
        // Marks the buttons from the speed now in force, not from the click.
        FillSpeed();
    }

    void Withdraw()
    {
        var engine = Engine.Current;
        PrivacyConsent.Withdraw(engine);
        // Comes after the withdrawal because it reads the consent again, which changes the text
        // and turns the button off.
        FillPrivacy(engine);
        ShowDebug(WithdrawnToast);
    }
}
