using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace Meadowkin.App.Tests;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// Plays a launch headless the way a player would: it looks at what the screen shows each frame and answers with
/// real pointer clicks and typed text, one action at a time, after the window has had a moment to settle, and never twice on the same control.
/// </summary>
internal sealed class LaunchPlayer
{
    const int SettleFrames = 20;
    const int FramesInWorld = 30;

    readonly LogCapture _log;
    readonly bool _agree;
    readonly bool _download;
    readonly string _name;
    readonly HashSet<GObject> _answered = [];
    GObject? _looking;
    long _lookingSince, _waitUntil, _worldAt = -1;

    public LaunchPlayer(LogCapture log, bool agree = true, string name = "阿明", bool download = true)
    {
        _log = log;
        _agree = agree;
        _download = download;
        _name = name;
    }

    /// <summary>What the player did, in order (for failure messages).</summary>
    public List<string> Actions { get; } = [];

    /// <summary>Told each control just before the player presses it in a window (screenshots are taken here).</summary>
    public Action<GObject>? Pressing;

    /// <summary>The texts of the confirm prompts the player answered.</summary>
    public List<string> Prompts { get; } = [];

    public void Attach(Engine engine) => engine.BeforeDraw += () => Step(engine);

    void Step(Engine engine)
    {
        long frame = engine.Clock.FrameCount;
        if (_worldAt < 0 && _log.Contains("##### StateWorld - village entered")) _worldAt = frame;
        if (_worldAt >= 0)
        {
            if (frame - _worldAt >= FramesInWorld) engine.Application.Quit();
            return;
        }
        if (frame < _waitUntil) return;

        var root = UIRuntime.For(engine).root;
        var privacy = FUIPrivacyWindow.GetInst(false);
        var hint = FUIDownloadHintWindow.GetInst(false);
        var confirm = FUIConfirmWindow.GetInst(false);
        GObject? target =
            privacy is { isShowing: true } ? (_agree ? privacy.confirmBtn : privacy.cancelBtn)
            : hint is { isShowing: true } ? (_download ? hint.confirmBtn : hint.cancelBtn)
            : confirm is { isShowing: true } ? confirm.confirmBtn
            : Shown(root, "name") as GTextInput
            ?? Shown(root, "ok")
            ?? Shown(root, "start");
        if (target == null || _answered.Contains(target))
        {
            _looking = null;
            return;
        }
        if (!ReferenceEquals(target, _looking))
        {
            _looking = target;
            _lookingSince = frame;
            return;
        }
        if (frame - _lookingSince < SettleFrames) return;

        if (confirm is { isShowing: true } && ReferenceEquals(target, confirm.confirmBtn))
            Prompts.Add(confirm.contentPane!.GetChild("Text")?.text ?? "");
        if (engine.Backend is not HeadlessBackend backend)
        {
            // A window's pointer cannot be driven from here: press the button the way its own click does.
            Actions.Add($"pressed {target.name} at frame {frame}");
            Pressing?.Invoke(target);
            ((GButton)target).FireClick(downEffect: true, click: true);
        }
        else if (target is GTextInput)
        {
            Actions.Add($"typed a name at frame {frame}");
            backend.At(frame + 1, i => i.AddTypedText(_name));
            backend.PressKey(frame + 3, Key.Enter);
        }
        else
        {
            Actions.Add($"clicked {target.name} at frame {frame}");
            var centre = target.LocalToRoot(new Vector2(target.width / 2, target.height / 2));
            float scale = UIRuntime.For(engine).contentScaleFactor;
            var screen = new Vector2(centre.X * scale, engine.Screen.Height - centre.Y * scale);
            backend.At(frame + 1, i => { i.SetPointerPosition(screen); i.SetPointerButton(PointerButton.Left, true); });
            backend.At(frame + 2, i => { i.SetPointerPosition(screen); i.SetPointerButton(PointerButton.Left, false); });
        }
        _answered.Add(target);
        _looking = null;
        _waitUntil = frame + SettleFrames;
    }

    /// <summary>The first object of that name that is on the screen and can be touched, searched depth first.</summary>
    static GObject? Shown(GComponent parent, string name)
    {
        for (int i = parent.numChildren - 1; i >= 0; i--)
        {
            var child = parent.GetChildAt(i);
            if (!child.visible || !child.touchable) continue;
            if (child.name == name) return child;
            if (child is GComponent component && Shown(component, name) is { } found) return found;
        }
        return null;
    }
}
