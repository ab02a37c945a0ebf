/*
 * Exercises windows end to end on a headless-style UITest: show and hide hooks, modality, input
 * holding, focus, and dragging. Each test builds a fresh UITest, shows one or more LoggingWindow
 * instances or a text field, feeds clicks, keys and ticks through the harness, then asserts on the
 * window, the root or the log. LoggingWindow records its hooks into a list owned by the test, so
 * their order can be compared as a whole. KeyCounter stands for the game side and shows what input
 * and clock time still reach it.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class WindowTests
{
    sealed class LoggingWindow(List<string> log, bool isModal) : Window
    {
        protected override void OnInit()
        {
            log.Add("init");
            const string layout = """
                package Win
                image close skin=cross size=24,24 fill=#333333
                component Button size=24,24 extends=button
                  image icon src=close
                component Frame size=300,200
                  graph back size=300,200 fill=#FFFFFF relate=Size
                  button closeButton src=Button xy=270,6
                  graph dragArea size=260,30
                component Pane size=300,200
                  component frame src=Frame size=300,200
                """;
            // The package is compiled only while none is registered under this name, so a second
            // window in the same test reuses the first one's.
            if (UIPackage.GetByName("Win") is null) UIPackage.AddPackage(PackageCompiler.Compile(layout, "Win.ui"));
            contentPane = (GComponent)UIPackage.CreateObject("Win", "Pane")!;
            modal = isModal;
        }

        protected override void OnShown() => log.Add("shown");
        protected override void OnHide() => log.Add("hide");

        protected override void DoShowAnimation()
        {
            // Logged before the base call, so whatever the base triggers, such as "shown", lands
            // after this entry.
            log.Add("show animation");
            base.DoShowAnimation();
        }

        protected override void DoHideAnimation()
        {
            log.Add("hide animation");
            base.DoHideAnimation();
        }

        protected override void closeEventHandler(EventContext context)
        {
            log.Add("close");
            base.closeEventHandler(context);
        }
    }

    [Fact]
    public void Showing_and_hiding_run_the_hooks_in_order_and_init_only_once()
    {
        using var t = new UITest();
        var log = new List<string>();
        var win = new LoggingWindow(log, isModal: false);
        win.Show();
        Assert.True(win.isShowing);
        win.CenterOn();
        // The 300 by 200 pane centred on a 1280 by 720 root: (1280 - 300) / 2 = 490 and (720 -
        // 200) / 2 = 260.
        Assert.Equal(new Vector2(490, 260), win.xy);
        t.Ticks();
        t.Click(UITest.Center(win.closeButton!));
        Assert.False(win.isShowing);
        win.Show();
        win.Hide();

        // "init" appears once although Show ran twice, and "close" only in the first round,
        // because the second hide calls Hide directly instead of clicking the button.
        Assert.Equal(["init", "show animation", "shown", "close", "hide animation", "hide", "show animation", "shown", "hide animation", "hide"], log);
    }

    [Fact]
    public void A_modal_window_lays_the_modal_layer_under_itself_and_blocks_what_is_below()
    {
        using var t = new UITest();
        var below = t.Root.AddChild(Shapes.Box(0, 0, 1280, 720, "below"));
        int belowClicks = 0;
        below.onClick.Add(() => belowClicks++);
        var win = new LoggingWindow([], isModal: true);
        win.Show();
        Assert.True(t.Root.hasModalWindow);
        Assert.Equal(t.Root.GetChildIndex(win) - 1, t.Root.GetChildIndex(t.Root.modalLayer));

        // The point lies outside the window but inside the box below, so only the modal layer can
        // keep the click from the box.
        t.Click(new Vector2(1000, 600));
        Assert.Equal(0, belowClicks);
        Assert.Same(t.Root.modalLayer, t.Runtime.touchTarget);
        win.HideImmediately();
        Assert.False(t.Root.hasModalWindow);
        t.Click(new Vector2(1000, 600));
        Assert.Equal(1, belowClicks);
    }

    sealed class KeyCounter : Behaviour
    {
        public int Presses;
        public double GameTime;
        protected override void OnFrame()
        {
            // Key and pointer share one counter, which rises by at most one a frame.
            if (Engine.Input.GetKeyDown(Key.B) || Engine.Input.GetPointerDown(PointerButton.Left)) Presses++;
            GameTime = Engine.Clock.Time;
        }
    }

    [Fact]
    public void While_a_modal_window_shows_the_game_reads_no_input_and_its_clock_stands_still_but_the_window_animates_and_hears_its_clicks()
    {
        using var t = new UITest();
        var game = new SceneObject("game").AddComponent<KeyCounter>();
        var win = new LoggingWindow([], isModal: true);
        win.Show();
        win.CenterOn();
        var fade = GTween.To(0f, 1f, 0.2f).SetTarget(win, TweenPropType.Alpha);
        int windowClicks = 0;
        win.onClick.Add(() => windowClicks++);
        t.Ticks();
        // Read after the first ticks with the window up, so the later comparison measures only the
        // time spent under it.
        double stoodAt = game.GameTime;

        t.Key(Key.B);
        t.Click(UITest.Center(win));
        t.Ticks(10);
        // Both the key and the click would have counted, so zero shows that the keyboard and the
        // pointer were held back.
        Assert.Equal(0, game.Presses);
        Assert.Equal(stoodAt, game.GameTime);
        Assert.Equal(1, windowClicks);
        Assert.True(fade.completed, "the window's own animation ran on while the game stood still");

        win.HideImmediately();
        t.Key(Key.B);
        t.Ticks(2);
        Assert.Equal(1, game.Presses);
        Assert.True(game.GameTime > stoodAt);
    }

    [Fact]
    public void A_text_field_with_the_focus_keeps_the_keys_from_the_game_but_not_the_pointer()
    {
        using var t = new UITest();
        var field = new GTextInput { name = "field" };
        field.SetSize(300, 40);
        t.Root.AddChild(field);
        var game = new SceneObject("game").AddComponent<KeyCounter>();
        t.Click(UITest.Center(field));
        Assert.Same(field, t.Root.focus);
        // Taken after the focusing click, which the game may itself have counted as a pointer
        // press.
        int before = game.Presses;
        t.Key(Key.B);
        Assert.Equal(before, game.Presses);
        Assert.Equal(InputHold.Keyboard, t.Engine.Input.Held);
        t.Click(new Vector2(900, 600));
        Assert.Null(t.Root.focus);
        Assert.Equal(InputHold.None, t.Engine.Input.Held);
        t.Key(Key.B);
        // The key typed under focus adds nothing; the click at (900, 600) and the key after it add
        // one each.
        Assert.Equal(before + 2, game.Presses);
    }

    [Fact]
    public void The_drag_area_moves_the_window_and_pressing_a_window_brings_it_to_the_front()
    {
        using var t = new UITest();
        var first = new LoggingWindow([], false);
        var second = new LoggingWindow([], false);
        first.Show();
        second.Show();
        // Moves the second window off the first, which it would otherwise cover, so that the drag
        // lands on the first.
        second.SetXY(400, 300);
        t.Ticks();
        t.Drag(new Vector2(50, 15), new Vector2(150, 65));
        // The window follows the pointer's travel: 150 - 50 = 100 across and 65 - 15 = 50 down.
        Assert.Equal(new Vector2(100, 50), first.xy);
        Assert.Same(first, t.Root.GetTopWindow());
    }
}
