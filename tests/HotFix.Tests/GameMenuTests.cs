/*
 * Plays the village's game menu, settings, help and confirmation windows in a headless launch.
 * Each test builds its own Launch and enters the village, then clicks buttons, queues key presses
 * or calls script methods, and ticks frames before it reads the result. The windows belong to the
 * script assembly, so the helpers reach them through the script host by property name. Checks of
 * stored values open a second StoredSettings on the same file, which proves that the value was
 * written and not merely held in memory.
 */
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>The game menu, its settings and the rule that a dialog over the village holds the game still.</summary>
public sealed class GameMenuTests
{
    /// <summary>
    /// State_ is a script object, so its hud is read through the script host; only the returned
    /// Window and its children are host types that can be cast.
    /// </summary>
    static GButton HudButton(Launch launch, Village village, string name) =>
        (GButton)((Window)launch.Get(village.State_, "hud")!).contentPane!.GetChild(name)!;

    /// <summary>
    /// Builds the getter's name, so "settings" calls the static get_settings of MenuWindows. The
    /// name must match a property there exactly, as the compiler can't check it.
    /// </summary>
    static object? Menu(Launch launch, string window) =>
        launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "get_" + window, null);

    /// <summary>
    /// Looks the window up again on every call, so it can be used right after a click without
    /// holding a window reference.
    /// </summary>
    static GButton Entry(Launch launch, string window, string name) =>
        (GButton)((Window)Menu(launch, window)!).contentPane!.GetChild(name)!;

    /// <summary>Opens the settings as the player does: the HUD's menu button, then the menu's settings.</summary>
    static object OpenSettings(Launch launch, Village village)
    {
        LoginFlowTests.Click(launch, HudButton(launch, village, "menu"));
        launch.Ticks(20); // past the dialog's pop
        LoginFlowTests.Click(launch, Entry(launch, "menu", "settings"));
        launch.Ticks(20);
        return Menu(launch, "settings")!;
    }

    /// <summary>
    /// Here map is read through its getter but world is a plain field, hence the two different
    /// calls.
    /// </summary>
    static World WorldOf(Launch launch, Village village) => (World)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "world")!;

    /// <summary>
    /// Both dialogs go through the same steps: one is the shell's own window, the other belongs to
    /// the script assembly, and the village must stand still under either.
    /// </summary>
    [Theory]
    [InlineData("quit prompt")]
    [InlineData("game menu")]
    public void A_dialog_over_the_village_keeps_the_keys_and_the_clock_from_it_until_it_closes(string dialog)
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        launch.Ticks(60);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        var world = WorldOf(launch, village);
        var buildMenu = (Window)launch.Get(launch.Get(village.State_, "windows")!, "buildMenu")!;
        var villager = village.Villagers[0].Transform;

        // Whichever dialog is opened, its dismissing button is kept here, so the rest of the test
        // needn't know which case it runs.
        GButton close;
        if (dialog == "quit prompt")
        {
            // The press is booked for the coming frame number, so nothing happens until the engine
            // ticks.
            backend.PressKey(launch.Engine.Clock.FrameCount + 1, Key.Escape);
            launch.Ticks(2);
            close = FUIConfirmWindow.inst.cancelBtn;
        }
        else
        {
            LoginFlowTests.Click(launch, HudButton(launch, village, "menu"));
            close = Entry(launch, "menu", "resume");
        }
        // Taken only once the dialog is up, because the village's clock was running until then and
        // an earlier snapshot would differ for that reason alone.
        var (minutes, hours, food, at) = (world.m_minutes, world.m_hours, world.m_food, villager.Position);

        backend.PressKey(launch.Engine.Clock.FrameCount + 1, Key.B);
        // 100 frames of 0.02 s are two seconds of game time, enough for a running clock or a
        // walking villager to show.
        launch.Ticks(100);
        Assert.False(buildMenu.isShowing, "B went through the dialog to the village");
        Assert.Equal((minutes, hours, food), (world.m_minutes, world.m_hours, world.m_food));
        Assert.Equal(at, villager.Position);

        launch.Ticks(20); // past the dialog's pop
        LoginFlowTests.Click(launch, close);
        launch.Ticks(60);
        // Compared as a pair, so a change in either the minutes or the hours is enough.
        Assert.NotEqual((minutes, hours), (world.m_minutes, world.m_hours));
        // The same key now opens the build menu, which shows that the earlier check failed to open
        // it because of the dialog and not because B does nothing.
        backend.PressKey(launch.Engine.Clock.FrameCount + 1, Key.B);
        launch.Ticks(2);
        Assert.True(buildMenu.isShowing);
    }

    [Fact]
    public void Escape_closes_the_windows_of_the_rules_one_at_a_time_and_asks_to_quit_only_when_none_is_open()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        launch.Ticks(10);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        // One press per call, with two frames for it to arrive and take effect, so that each check
        // below sees the result of a single Escape.
        void Escape()
        {
            backend.PressKey(launch.Engine.Clock.FrameCount + 1, Key.Escape);
            launch.Ticks(2);
        }
        var windows = launch.Get(village.State_, "windows")!;
        var jobs = (Window)launch.Get(windows, "jobsWindow")!;
        launch.Mgr.Invoke(windows, "OpenJobs", null);
        launch.Ticks(20);
        Escape();
        Assert.False(jobs.isShowing);
        Assert.False(FUIConfirmWindow.inst.isShowing, "closing the jobs window asked to quit as well");

        // The menu, its settings over it: each Escape closes the top one.
        OpenSettings(launch, village);
        var menu = (Window)Menu(launch, "menu")!;
        var settings = (Window)Menu(launch, "settings")!;
        Escape();
        // The order is settings, menu, quit question: only the top window has gone and the menu
        // beneath it is still up.
        Assert.Equal((false, true, false), (settings.isShowing, menu.isShowing, FUIConfirmWindow.inst.isShowing));
        Escape();
        Assert.Equal((false, false), (menu.isShowing, FUIConfirmWindow.inst.isShowing));
        Escape();
        Assert.True(FUIConfirmWindow.inst.isShowing);
        Assert.Equal(HotFixMgr.QuitQuestion, FUIConfirmWindow.inst.contentPane!.GetChild("Text")!.text);
        // The shell's own question keeps the key: a second Escape leaves it up.
        Escape();
        Assert.True(FUIConfirmWindow.inst.isShowing);
    }

    [Fact]
    public void The_help_s_controls_fit_inside_their_sheet()
    {
        using var launch = new Launch();
        Village.Enter(launch);
        launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.MenuWindows"), "ShowHelp", null);
        launch.Ticks(20);
        var pane = ((Window)Menu(launch, "help")!).contentPane!;
        var controls = (GTextField)pane.GetChild("controls")!;
        var sheet = pane.GetChild("sheet")!;
        // The text field keeps a gutter above and below its text, so the text's height plus two
        // gutters must fit in the field's height.
        Assert.True(controls.textHeight + 2 * GTextField.Gutter <= controls.height, $"the controls are {controls.textHeight} high in {controls.height}");
        // y grows downwards and the three are children of one pane, so their edges compare
        // directly: text box bottom, then sheet bottom, then the top of the button.
        Assert.True(controls.y + controls.height <= sheet.y + sheet.height && sheet.y + sheet.height <= pane.GetChild("ok")!.y,
            "the text box runs past its sheet or under the button");
    }

    [Fact]
    public void The_menu_offers_saving_only_while_the_rules_can_save_and_its_quit_asks_as_Escape_does()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        launch.Ticks(10);
        var menuType = launch.Domain.RequireType("HotFix.GameMenuWindow");
        LoginFlowTests.Click(launch, HudButton(launch, village, "menu"));
        launch.Ticks(20);
        // This reference is used again after the menu is reopened, so the test relies on the
        // window keeping the same button.
        var save = Entry(launch, "menu", "save");
        Assert.False(save.visible);
        Assert.Equal(Entry(launch, "menu", "settings").y + 130, Entry(launch, "menu", "help").y);
        LoginFlowTests.Click(launch, Entry(launch, "menu", "resume"));

        // A counter and not a flag, so a click that ran the handler twice would fail too.
        int saved = 0;
        // A static field of the script type, hence the null target. The menu is opened again
        // afterwards, and the button's visibility is checked on that opening.
        var handler = menuType.StaticFields["saveHandler"];
        handler.SetValue(null, new Action(() => saved++));
        LoginFlowTests.Click(launch, HudButton(launch, village, "menu"));
        launch.Ticks(20);
        Assert.True(save.visible);
        LoginFlowTests.Click(launch, save);
        Assert.Equal(1, saved);
        handler.SetValue(null, null);

        LoginFlowTests.Click(launch, HudButton(launch, village, "menu"));
        launch.Ticks(20);
        LoginFlowTests.Click(launch, Entry(launch, "menu", "quit"));
        Assert.True(FUIConfirmWindow.inst.isShowing);
        Assert.Equal(HotFixMgr.QuitQuestion, FUIConfirmWindow.inst.contentPane!.GetChild("Text")!.text);
        Assert.False(((Window)Menu(launch, "menu")!).isShowing);
    }

    [Fact]
    public void The_settings_apply_at_once_and_come_back_from_the_stored_settings()
    {
        using var launch = new Launch();
        var engine = launch.Engine;
        var village = Village.Enter(launch);
        launch.Ticks(10);
        var settings = OpenSettings(launch, village);
        var music = (GSlider)launch.Get(settings, "music")!;
        var sound = (GSlider)launch.Get(settings, "sound")!;
        var window = (GComboBox)launch.Get(settings, "windowSize")!;
        var speeds = (System.Collections.IList)launch.Get(settings, "speeds")!;
        Assert.Equal(100, music.value);

        // The test sets the value and raises onChanged itself, standing in for a player's drag, so
        // that the settings' handler runs.
        music.value = 40;
        music.onChanged.Call();
        sound.value = 70;
        sound.onChanged.Call();
        // The entry is matched by its exact text, with the multiplication sign and not the letter
        // x; a missing entry would give index -1.
        window.selectedIndex = Array.IndexOf(window.items, "1024 × 768");
        window.onChanged.Call();
        launch.Ticks(1);
        Assert.Equal((1024, 768), (engine.Screen.Width, engine.Screen.Height));
        LoginFlowTests.Click(launch, (GButton)speeds[1]!);
        LoginFlowTests.Click(launch, (GButton)launch.Get(settings, "fullScreen")!);
        launch.Ticks(1);
        Assert.Equal((0.4f, 0.7f), (engine.Mixer.MusicVolume, engine.Mixer.SoundVolume));
        Assert.Equal(2f, engine.Clock.TimeScale);
        Assert.True(engine.Screen.FullScreen);
        // Full screen reports 1920 by 1080, yet the window size stored below is still the chosen
        // 1024 by 768.
        Assert.Equal((1920, 1080), (engine.Screen.Width, engine.Screen.Height));

        LoginFlowTests.Click(launch, Entry(launch, "settings", "done"));
        var stored = new StoredSettings(engine.Settings.FilePath);
        Assert.Equal(0.4f, PlayerSettings.MusicVolume(stored), 3);
        Assert.Equal(0.7f, PlayerSettings.SoundVolume(stored), 3);
        // The 1280 and 720 passed in differ from the expected size, so a match can only come from
        // the stored values.
        Assert.Equal(new ScreenMode(1024, 768, true), PlayerSettings.Window(stored, 1280, 720));
        Assert.Equal(2, stored.GetInt("HotFix.GameSpeed"));

        // Open again: the controls show what was kept; leaving the village gives time back its own pace.
        OpenSettings(launch, village);
        Assert.Equal((40, 70), (music.value, sound.value));
        Assert.Equal("1024 × 768", window.text);
        Assert.True(((GButton)speeds[1]!).selected && !((GButton)speeds[0]!).selected);
        launch.Mgr.Invoke(village.State_, "ReturnToLogin", null);
        launch.Ticks(2);
        Assert.Equal(1f, engine.Clock.TimeScale);
    }

    /// <summary>
    /// Fixes both the instant and the zone, so the local time shown doesn't depend on the machine:
    /// 06:05 UTC plus eight hours reads 14:05.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
    }

    [Fact]
    public void The_settings_show_when_the_agreement_was_given_and_withdrawing_it_asks_first_and_keeps_the_rest()
    {
        using var launch = new Launch();
        var engine = launch.Engine;
        // Must come before Record, which would otherwise stamp the agreement with the real time.
        engine.Application.WallClock = new FixedClock(new DateTimeOffset(2026, 3, 1, 6, 5, 0, TimeSpan.Zero));
        PrivacyConsent.Record(engine);
        // An unrelated setting, checked at the end to show that withdrawing removes the agreement
        // and not the whole file.
        engine.Settings.SetText("HotFix.LastUserName", "阿明");
        var village = Village.Enter(launch);
        launch.Ticks(10);
        var settings = OpenSettings(launch, village);
        Assert.StartsWith("您已于 2026年3月1日 14:05 同意", (string)launch.Get(settings, "privacyText")!);

        var withdraw = (GButton)launch.Get(settings, "withdraw")!;
        LoginFlowTests.Click(launch, withdraw);
        launch.Ticks(20);
        var confirm = Menu(launch, "confirm")!;
        LoginFlowTests.Click(launch, (GButton)launch.Get(confirm, "cancelButton")!);
        Assert.True(PrivacyConsent.IsGiven(engine.Settings));

        // Second round, this time accepted; the confirm window fetched in the first round is used
        // again.
        LoginFlowTests.Click(launch, withdraw);
        launch.Ticks(20);
        LoginFlowTests.Click(launch, (GButton)launch.Get(confirm, "okButton")!);
        var stored = new StoredSettings(engine.Settings.FilePath);
        Assert.False(PrivacyConsent.IsGiven(stored));
        Assert.StartsWith("您已撤回授权", (string)launch.Get(settings, "privacyText")!);
        Assert.False(withdraw.enabled);
        Assert.Equal("阿明", stored.GetText("HotFix.LastUserName"));
    }
}
