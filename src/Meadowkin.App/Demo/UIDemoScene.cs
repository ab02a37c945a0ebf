/*
 * Puts a user interface in front of the DemoScene village and demonstrates it partly by itself.
 * Build prepares the root and the package, then shows a ShowcaseWindow, whose OnInit connects the
 * controls; most of them answer through Say, which writes into the toast that Build created. Tour
 * switches the tabs on a timer until the first touch. The window and its tour share one
 * ConfirmWindow, created on first need and reused, which reports back through the Say delegate it
 * was given.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.App.Demo;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// The control showcase: the village behind, the UI at a design size of 1920 × 1080 in front, with a window
/// that holds one of every control, a pulsing toast and a modal dialog behind the settings button.
/// </summary>
public static class UIDemoScene
{
    public const string Name = "ui-demo";
    public const string PackagePath = "UI/UIDemo";

    static readonly string[] Goods = ["小麦 Wheat", "木材 Timber", "石料 Stone", "草药 Herbs", "鲜鱼 Fish", "黏土 Clay", "铁矿 Iron", "蚕丝 Silk"];

    public static void Build(Engine engine)
    {
        DemoScene.Build(engine);
        var ui = UIRuntime.For(engine);
        ui.SetContentScaleFactor(1920, 1080, UIContentScaler.ScreenMatchMode.MatchWidthOrHeight);
        // The package must be added before CreateObject can find its components by name.
        UIPackage.AddPackage(PackagePath);

        var toast = (GComponent)UIPackage.CreateObject("UIDemo", "Toast")!;
        toast.SetXY(MathF.Round((ui.root.width - toast.width) / 2), 7);
        // The position is computed once for the current width; the relation keeps the toast
        // centred when the root is resized.
        toast.AddRelation(ui.root, RelationType.Center_Center);
        var window = new ShowcaseWindow(toast);
        window.Show();
        ui.root.AddChild(toast);
    }

    /// <summary>The main window: wires the controls of the package's DemoWindow to a little behaviour.</summary>
    sealed class ShowcaseWindow(GComponent toast) : Window
    {
        const float TourSeconds = 2.5f;

        ConfirmWindow? _dialog;
        GProgressBar _download = null!;
        bool _touched;

        protected override void OnInit()
        {
            contentPane = (GComponent)UIPackage.CreateObject("UIDemo", "DemoWindow")!;
            CenterOn(GRoot.inst, restraint: true);
            var pane = contentPane;

            var inventory = (GList)pane.GetChild("inventory")!;
            // Set before numItems, because setting the count makes the list fill its rows through
            // this renderer.
            inventory.itemRenderer = RenderGood;
            inventory.numItems = 1000;

            _download = (GProgressBar)pane.GetChild("download")!;
            // RestartDownload starts the same tween again on completion, so the bar fills every 8
            // s in an endless loop.
            _download.TweenValue(100, 8).OnComplete(RestartDownload);

            pane.GetChild("story")!.onClickLink.Add(c => Say(c.data as string == "1" ? "打开《用户协议》" : "打开《隐私政策》"));
            pane.GetChild("start")!.onClick.Add(() => Say("开始游戏！"));
            pane.GetChild("settings")!.onClick.Add(() => (_dialog ??= new ConfirmWindow(Say)).Show());
            var name = (GTextInput)((GComponent)pane.GetChild("name")!).GetChild("input")!;
            name.onSubmit.Add(() => Say($"你好，{name.text}！"));
            var language = (GComboBox)pane.GetChild("language")!;
            language.onChanged.Add(() => Say($"语言：{language.text}"));
            pane.GetController("difficulty")!.onChanged.Add(c => Say($"难度：{((Controller)c.sender!).selectedPage}"));

            // Until the player touches something, the tabs take turns, so both show.
            GRoot.inst.onTouchBegin.Add(() => _touched = true);
            GTween.DelayedCall(TourSeconds).SetTarget(this).OnComplete(Tour);
        }

        int _tourStep;

        void Tour()
        {
            // Checked when the timer fires, so a call still pending after a touch does nothing and
            // schedules no further one. A dialog the tour has opened then stays for the player to
            // answer.
            if (_touched || isDisposed) return;
            var page = contentPane!.GetController("page")!;
            // Flips between pages 0 and 1, so the controller must have exactly two pages.
            page.selectedIndex = 1 - page.selectedIndex;
            // The second stop also shows the modal dialog, the third puts it away again.
            _tourStep++;
            // The stops come 2.5 s apart, so the dialog appears after about 5 s and goes after
            // about 7.5 s; later stops only switch tabs.
            if (_tourStep == 2) (_dialog ??= new ConfirmWindow(Say)).Show();
            else if (_tourStep == 3) _dialog?.Hide();
            GTween.DelayedCall(TourSeconds).SetTarget(this).OnComplete(Tour);
        }

        /// <summary>
        /// Everything derives from the index and each field is set on each call, so a reused row
        /// keeps nothing old. Index 9 gives Goods[1] with #10, the leaf icon as 9 % 3 is 0, and x
        /// 334 from 333 + 1.
        /// </summary>
        static void RenderGood(int index, GObject item)
        {
            var row = (GButton)item;
            row.title = $"{Goods[index % Goods.Length]} #{index + 1}";
            row.icon = index % 3 == 0 ? "ui://UIDemo/leaf" : "ui://UIDemo/coin";
            ((GComponent)row).GetChild("count")!.text = $"x {(index * 37 % 500) + 1}";
        }

        void RestartDownload()
        {
            _download.value = 0;
            _download.TweenValue(100, 8).OnComplete(RestartDownload);
        }

        void Say(string message) => ((GComponent)toast).GetChild("message")!.text = message;

        /// <summary>
        /// Replaces the default closing with a message, so the close button leaves the window open.
        /// </summary>
        protected override void closeEventHandler(EventContext context) => Say("窗口不能关闭：这是展示");
    }

    /// <summary>A modal question that pops in and fades out.</summary>
    sealed class ConfirmWindow(Action<string> say) : Window
    {
        protected override void OnInit()
        {
            contentPane = (GComponent)UIPackage.CreateObject("UIDemo", "Dialog")!;
            modal = true;
            CenterOn(GRoot.inst, restraint: true);
            // Scaling works around the pivot, so the dialog grows from its middle instead of a
            // corner.
            SetPivot(0.5f, 0.5f);
            contentPane.GetChild("ok")!.onClick.Add(() => { say("已确认"); Hide(); });
            contentPane.GetChild("cancel")!.onClick.Add(Hide);
        }

        protected override void DoShowAnimation()
        {
            SetScale(0.85f, 0.85f);
            alpha = 0;
            // One tween carries the scale in x and the opacity in y. BackOut runs past 1 before
            // settling, which gives the scale its pop, but alpha has to be clamped to stay within
            // 0 to 1.
            GTween.To(new Vector2(0.85f, 0), new Vector2(1, 1), 0.18f).SetEase(EaseType.BackOut).SetTarget(this)
                .OnUpdate((GTweener t) => { SetScale(t.value.x, t.value.x); alpha = Math.Clamp(t.value.y, 0, 1); })
                .OnComplete(OnShown);
        }

        /// <summary>
        /// The window is really removed only by HideImmediately at the end of the fade; without
        /// that call it would stay, invisible and modal.
        /// </summary>
        protected override void DoHideAnimation() =>
            GTween.To(1, 0, 0.15f).SetTarget(this, TweenPropType.Alpha).OnComplete(HideImmediately);
    }
}
