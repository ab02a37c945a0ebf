/*
 * Fills a modal dialog with one fixed text when it is first shown, and closes it through its
 * single button.
 */
using Meadowkin.UI;

namespace HotFix;

/// <summary>The controls of the village, from the game menu.</summary>
public sealed class HelpWindow : FUIBase
{
    /// <summary>
    /// Plain text with [b] markup, not built from the key bindings, so a changed key must be
    /// changed here too.
    /// </summary>
    public const string Controls =
        "[b]移动视野：[/b]按住鼠标左键拖动，或按方向键\n" +
        "[b]缩放：[/b]滚动鼠标滚轮\n" +
        "[b]建造：[/b]按 B 键或点“建造”选建筑，在发亮的空地上单击开工\n" +
        "[b]放弃建造、关闭窗口：[/b]按 Esc 键（放弃建造也可单击右键）\n" +
        "[b]村民：[/b]点击村民看详情、派活；按 J 键看分工，按 G 键看目标\n" +
        "[b]警报：[/b]按 A 键，大家回家躲好、护卫迎敌；再按一次解除\n" +
        "[b]菜单：[/b]点击右上角的“菜单”，可打开设置与操作说明\n" +
        "[b]退出游戏：[/b]无窗口时按 Esc 键，或选菜单里的“退出游戏”";

    public HelpWindow() : base(FUIGame.CommonName, "Help", fullScreen: false, modal: true) { }

    protected override void OnSetup(GComponent pane)
    {
        pane.GetChild("frame")!.asCom!.GetChild("title")!.text = "操作说明";
        Child("controls").text = Controls;
        // Being the backButton, it also answers Escape.
        backButton = Child("ok");
        backButton.onClick.Add(Hide);
    }
}
