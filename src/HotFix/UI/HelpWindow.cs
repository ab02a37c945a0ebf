using Meadowkin.UI;

namespace HotFix;

/// <summary>The controls of the village, from the game menu.</summary>
public sealed class HelpWindow : FUIBase
{
    public const string Controls =
        "[b]移动视野：[/b]按住鼠标左键拖动，或按方向键\n" +
        "[b]缩放：[/b]滚动鼠标滚轮\n" +
        "[b]建造：[/b]按 B 键或点击“建造茅草屋”，把房子移到金色的空地标记上，单击左键建好\n" +
        "[b]放弃建造：[/b]单击右键，或再按一次 B 键\n" +
        "[b]菜单：[/b]点击右上角的“菜单”，可打开设置与操作说明\n" +
        "[b]退出游戏：[/b]按 Esc 键，或在菜单中选择“退出游戏”";

    public HelpWindow() : base(FUIGame.CommonName, "Help", fullScreen: false, modal: true) { }

    protected override void OnSetup(GComponent pane)
    {
        pane.GetChild("frame")!.asCom!.GetChild("title")!.text = "操作说明";
        Child("controls").text = Controls;
        Child("ok").onClick.Add(Hide);
    }
}
