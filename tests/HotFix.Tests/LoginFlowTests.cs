/*
 * Drives a headless launch from the login screen into the village by simulated clicks, and checks
 * what the player, the log and the stored settings end up with. Each test builds its own Launch,
 * prepares the channel or its bare listener, and waits in LoginShown until the screen is up before
 * it presses the start button. Progress comes from ticking frames, so an outcome that takes
 * several frames is awaited with TickUntil under a limit. States, windows and their members are
 * read by name through Launch, so a renamed member fails at run time and not at compile time.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>From the login screen through the channel and its listener into the village, headless.</summary>
public sealed class LoginFlowTests
{
    static object LoginShown(Launch launch)
    {
        var state = launch.EnterLogin();
        launch.TickUntil(() => (bool)launch.Get(state, "isShown")!, 10, "the login screen");
        return state;
    }

    static GButton StartButton(Launch launch, object login) => (GButton)launch.Get(launch.Get(login, "window")!, "startButton")!;

    /// <summary>A press and a release over the object, a frame each, as the window's input would report them.</summary>
    internal static void Click(Launch launch, GObject target)
    {
        var ui = UIRuntime.For(launch.Engine);
        var centre = target.LocalToRoot(new Vector2(target.width / 2, target.height / 2));
        // UI coordinates run down from the top and pointer coordinates run up from the bottom,
        // hence the scaling and the flip. At scale 2 on a screen 720 high, a centre of (100, 50)
        // becomes (200, 620).
        var screen = new Vector2(centre.X * ui.contentScaleFactor, launch.Engine.Screen.Height - centre.Y * ui.contentScaleFactor);
        var backend = (HeadlessBackend)launch.Engine.Backend;
        // Input is queued for the coming frame, and the tick after it plays that frame. Queued for
        // the current frame count it would be aimed at a frame already begun.
        backend.At(launch.Engine.Clock.FrameCount + 1, i => { i.SetPointerPosition(screen); i.SetPointerButton(PointerButton.Left, true); });
        launch.Ticks(1);
        backend.At(launch.Engine.Clock.FrameCount + 1, i => i.SetPointerButton(PointerButton.Left, false));
        launch.Ticks(1);
    }

    [Fact]
    public void The_start_button_signs_in_through_the_channel_and_the_village_opens_with_its_HUD()
    {
        using var launch = new Launch();
        // Capture has to begin before the channel starts, because the first expected line reports
        // the channel's initialisation.
        using var log = Log.Capture();
        launch.RememberAccount("阿明");
        launch.StartChannel();
        var login = LoginShown(launch);
        // Kept from before the click, so that the same window can be checked as closed once the
        // login state has been left.
        var window = launch.Get(login, "window")!;
        Assert.Equal("欢迎来到村庄", ((GComponent)((Window)window).contentPane!).GetChild("greeting")!.text);

        Click(launch, StartButton(launch, login));
        launch.TickUntil(() => launch.CurrentState("StateWorld") != null, 10, "entering the village");
        var chime = Assert.Single(((HeadlessBackend)launch.Engine.Backend).Sounds);
        Assert.Equal(("confirm.wav", 0.8f), (chime.Clip, chime.Volume));

        var lines = log.Messages.Where(m => m.StartsWith("#####")).ToList();
        // These are prefixes: the UID line stops before its value, which may be anything.
        string[] expected = ["##### Gatelink - onInitSuccess", "##### StateLogin - login screen shown", "##### Gatelink - onLoginSuccess",
            "##### UserInfo - name:阿明 UID:", "##### dataCenter - signed in as 阿明", "##### StateWorld - village entered"];
        // Starting at -1 makes the first search begin at index 0. Each later search begins just
        // after the last match, so other lines may lie between but the order must hold. A missing
        // line gives -1, which is never greater than the current position, so the assertion fails
        // in that case too.
        int at = -1;
        foreach (var line in expected)
        {
            int next = lines.FindIndex(at + 1, l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(next > at, $"'{line}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = next;
        }
        var dataCenter = Meadowkin.Shell.Singleton.dataCenter!;
        Assert.Equal("阿明", launch.Mgr.GetField(dataCenter, "userName"));
        Assert.Equal("阿明", launch.Engine.Settings.GetText("HotFix.LastUserName"));
        Assert.Equal("阿明", ChannelSdk.Instance.CurrentUser!.userName);
        Assert.False(((Window)window).isShowing);

        var world = launch.CurrentState("StateWorld")!;
        var hud = launch.Get(world, "hud")!;
        var village = launch.Get(world, "village")!;
        var stock = launch.Mgr.GetField(village, "stock")!;
        // The HUD and the stock both count by a resource's index, so it is looked up by name in
        // the config.
        int grain = (int)launch.Mgr.GetField(launch.Mgr.Invoke(Meadowkin.Shell.Singleton.config!, "Resource", ["grain"])!, "index")!;
        Assert.Equal("春", launch.Get(hud, "seasonText"));
        Assert.Equal("第1天", launch.Get(hud, "dayText"));
        Assert.Equal("07:00", launch.Get(hud, "clockText"));
        Assert.Equal("5/7", launch.Get(hud, "peopleText"));
        Assert.Equal("150", launch.Mgr.Invoke(hud, "CountText", [grain]));

        // Ten real seconds at a quarter second per game minute: the clock follows the map's clock, the counts the stock.
        launch.Ticks(500);
        var clock = (World)launch.Mgr.GetField(launch.Get(world, "map")!, "world")!;
        Assert.Equal($"{clock.m_hours:00}:{clock.m_minutes:00}", launch.Get(hud, "clockText"));
        // The comparison above would also pass if both clocks stood still; this range proves that
        // time moved on from 07:00.
        Assert.InRange(clock.m_minutes, 33, 38);
        Assert.Equal(launch.Mgr.Invoke(stock, "Count", [grain])!.ToString(), launch.Mgr.Invoke(hud, "CountText", [grain]));
    }

    [Fact]
    public void A_refused_login_leaves_the_login_screen_ready_to_try_again()
    {
        using var launch = new Launch();
        // The listener is there but the channel was never started, so it refuses the login.
        new SceneObject("CustomGatelinkListenerGO").AddComponent<ChannelSdkListener>();
        var login = LoginShown(launch);
        var start = StartButton(launch, login);
        Click(launch, start);
        var window = launch.Get(login, "window")!;
        // Must be read straight after the click's two frames, while the answer is still pending;
        // the wait below runs until this flag clears.
        Assert.Equal(true, launch.Get(window, "isWaiting"));
        Assert.False(start.enabled);
        launch.TickUntil(() => !(bool)launch.Get(window, "isWaiting")!, 5, "the channel's refusal");
        Assert.Equal("登录已取消，请再试一次", launch.Get(window, "statusText"));
        Assert.True(start.enabled);
        Assert.NotNull(launch.CurrentState("StateLogin"));
        Assert.Null(launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "userName"));
    }

    [Fact]
    public void Signing_out_in_the_village_forgets_the_account_and_returns_to_a_fresh_login_screen()
    {
        using var launch = new Launch();
        launch.RememberAccount("小梅");
        launch.StartChannel();
        var login = LoginShown(launch);
        Click(launch, StartButton(launch, login));
        launch.TickUntil(() => launch.CurrentState("StateWorld") != null, 10, "entering the village");

        ChannelSdk.Instance.Logout();
        launch.TickUntil(() => launch.CurrentState("StateLogin") != null, 5, "the return to the login screen");
        // The state is fetched anew, since the login object from before the village need not be
        // the current one. Being current does not mean its screen is up, hence the second wait.
        var again = launch.CurrentState("StateLogin")!;
        launch.TickUntil(() => (bool)launch.Get(again, "isShown")!, 5, "the login screen");
        Assert.Null(SceneObject.Find("MapGrid"));
        Assert.False(launch.Engine.Settings.HasKey("HotFix.LastUserName"));
        Assert.Equal(false, launch.Mgr.GetField(Meadowkin.Shell.Singleton.dataCenter!, "isSignedIn"));
        Assert.False((bool)launch.Get(launch.Get(again, "window")!, "isWaiting")!);
    }
}
