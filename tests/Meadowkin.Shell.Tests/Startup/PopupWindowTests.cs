/*
 * Tests the two popups built on `ConfirmPopup`, the download size question and the general
 * confirmation, through their shared `inst` objects. They check the text put into the "Text"
 * child, the hiding of the window by its buttons, and a layout that lacks that child. Clicks go
 * through the fixture's pointer input, so the real button path is exercised.
 */
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

public sealed class PopupWindowTests : IDisposable
{
    readonly LauncherFixture _t = new();

    public void Dispose() => _t.Dispose();

    static GObject Text<T>(ConfirmPopup<T> w) where T : ConfirmPopup<T>, new() => w.contentPane!.GetChild("Text")!;

    [Fact]
    public void The_size_question_fills_in_the_megabytes_and_keeps_the_red_warning_markup()
    {
        var hint = FUIDownloadHintWindow.inst;
        hint.Show();
        hint.ShowText("12.34");
        Assert.Equal("本次下载需要消耗12.34MB的流量,是否继续下载?[color=#FF0000]下载资源请勿切换到后台，卡100%时请退出重新载入[/color]", Text(hint).text);
        Assert.True(hint.modal);

        var confirm = FUIConfirmWindow.inst;
        // The text is set without showing the window, so the content pane must exist without
        // `Show`.
        confirm.ShowText("是否退出游戏");
        Assert.Equal("是否退出游戏", Text(confirm).text);
        Assert.NotSame(hint, (object)confirm);
    }

    public static TheoryData<string> Buttons => new() { "confirm", "cancel", "close" };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_button_hides_the_window_and_runs_the_callers_handler_too(string button)
    {
        var w = FUIConfirmWindow.inst;
        w.Show();
        _t.Ticks();
        var target = button switch { "confirm" => w.confirmBtn, "cancel" => w.cancelBtn, _ => w.closeBtn };
        int calls = 0;
        // The handler is added beside the window's own, and both must run: one hides the window,
        // the other counts.
        target.onClick.Add(() => calls++);
        _t.Click(target);
        Assert.False(w.isShowing);
        Assert.Equal(1, calls);
        // The buttons hide the window without replacing it, so `inst` still returns the same
        // object.
        Assert.Same(w, FUIConfirmWindow.inst);
    }

    [Fact]
    public void Without_a_Text_child_ShowText_does_nothing()
    {
        var root = Directory.CreateTempSubdirectory("mk-launcher-ui").FullName;
        try
        {
            // The package is written under UI in a folder of its own, which the second fixture
            // uses as its built-in resources. Its popup has the frame and buttons but no "Text"
            // child.
            Directory.CreateDirectory(Path.Combine(root, "UI"));
            File.WriteAllText(Path.Combine(root, "UI", "UIGameDownloadPack.ui"), """
                package UIGameDownloadPack
                image dot skin=circle size=20,20
                component Btn size=100,40 extends=button
                  image icon src=dot
                component Frame size=600,300
                  button closeButton src=Btn xy=500,0
                component ConfirmPopupWindow size=600,300
                  component frame src=Frame size=600,300
                  button ConfirmBtn src=Btn xy=100,200
                  button CancelBtn src=Btn xy=300,200
                """);
            // Declared inside the `try`, the fixture is disposed before the `finally` deletes the
            // folder its resources come from.
            using var t = new LauncherFixture(root);
            FUIDownloadHintWindow.inst.ShowText("1");
            FUIConfirmWindow.inst.ShowText("是否退出游戏");
            Assert.Null(FUIConfirmWindow.inst.contentPane!.GetChild("Text"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
