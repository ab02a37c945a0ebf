/*
 * Builds the channel's modal windows from a UI layout embedded in the assembly and turns the
 * player's choice into a callback. ChannelPackage compiles and registers that layout, creates
 * components from it and looks up their children by name. ChannelWindow.OnInit creates the pane
 * and then calls the subclass's Wire, which sets the texts and attaches the handlers. Those
 * handlers end in Answer, which lets one callback through and disposes the window, so a new window
 * is needed for each question.
 */
using System.Numerics;
using Meadowkin.UI;

namespace Meadowkin.Platform.Channel;

/// <summary>The channel's own UI package, compiled once from the layout shipped inside this assembly.</summary>
internal static class ChannelPackage
{
    public const string Name = "ChannelSdk";
    const string Resource = "Meadowkin.Platform.Channel.ChannelSdk.ui";

    static CompiledPackage? s_compiled;

    public static GComponent Create(string item)
    {
        // Registration is checked on every call but the compiled package is kept, so a package
        // that has left the registry is added again without a second compile.
        if (UIPackage.GetByName(Name) is null) UIPackage.AddPackage(s_compiled ??= Compile());
        return UIPackage.CreateObject(Name, item) as GComponent
            ?? throw new UIPackageException(Name, $"the channel package has no component '{item}'.");
    }

    static CompiledPackage Compile()
    {
        using var stream = typeof(ChannelPackage).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"The channel's UI layout '{Resource}' is missing from {typeof(ChannelPackage).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return PackageCompiler.Compile(reader.ReadToEnd(), "ChannelSdk.ui");
    }

    /// <summary>
    /// The cast treats a missing child and one of the wrong type alike, so a layout mismatch fails
    /// here with the child's name, not later as a null reference.
    /// </summary>
    public static T Child<T>(GComponent pane, string name) where T : GObject =>
        pane.GetChild(name) as T ?? throw new UIPackageException(Name, $"'{pane.packageItem?.name}' has no {typeof(T).Name} '{name}'.");
}

/// <summary>A modal window of the channel that pops in centred and answers once, then goes away.</summary>
internal abstract class ChannelWindow(string item) : Window
{
    bool _answered;

    protected GComponent Pane => contentPane!;

    protected override void OnInit()
    {
        contentPane = ChannelPackage.Create(item);
        modal = true;
        SetPivot(0.5f, 0.5f);
        CenterOn(GRoot.inst, restraint: true);
        // Wire comes after contentPane is set because the subclasses' button properties read it
        // through Pane.
        Wire(Pane);
    }

    protected abstract void Wire(GComponent pane);

    /// <summary>Closes the window for good, then runs <paramref name="answer"/>; later answers are ignored.</summary>
    protected void Answer(Action answer)
    {
        if (_answered) return;
        // Set before closing, so a second click or submit cannot answer again. The window is
        // disposed before the callback runs, so ChannelSdk.OpenWindow is already null by then.
        _answered = true;
        HideImmediately();
        Dispose();
        answer();
    }

    protected override void DoShowAnimation()
    {
        SetScale(0.9f, 0.9f);
        alpha = 0;
        // One tween carries the scale in x and the alpha in y, starting from the values just set.
        // Halfway, at 0.08 s, the ease gives 0.75: scale 0.975, alpha 0.75.
        GTween.To(new Vector2(0.9f, 0), new Vector2(1, 1), 0.16f).SetEase(EaseType.QuadOut).SetTarget(this)
            .OnUpdate((GTweener t) => { SetScale(t.value.x, t.value.x); alpha = Math.Clamp(t.value.y, 0, 1); })
            .OnComplete(OnShown);
    }
}

/// <summary>Asks for the name of a new local account; the name is checked before the window closes.</summary>
internal sealed class NameWindow(string title, string message, Action<string> chosen, Action cancelled) : ChannelWindow("NameWindow")
{
    GTextInput _name = null!;
    GTextField _hint = null!;

    internal GTextInput NameInput => _name;
    internal GTextField Hint => _hint;
    internal GButton OkButton => ChannelPackage.Child<GButton>(Pane, "ok");
    internal GButton CancelButton => ChannelPackage.Child<GButton>(Pane, "cancel");

    protected override void Wire(GComponent pane)
    {
        ChannelPackage.Child<GTextField>(pane, "title").text = title;
        ChannelPackage.Child<GTextField>(pane, "message").text = message;
        _name = ChannelPackage.Child<GTextInput>(pane, "name");
        _hint = ChannelPackage.Child<GTextField>(pane, "hint");
        _name.maxLength = LocalAccounts.MaxNameLength;
        _name.onSubmit.Add(Submit);
        _name.onChanged.Add(() => _hint.text = "");
        OkButton.onClick.Add(Submit);
        CancelButton.onClick.Add(() => Answer(cancelled));
    }

    protected override void OnShown() => GRoot.inst.focus = _name;

    void Submit()
    {
        // Trimmed first because CheckName expects it: a name of spaces becomes empty and is
        // refused. A refusal leaves the window unanswered, so the player can correct the name.
        var name = _name.text.Trim();
        if (LocalAccounts.CheckName(name) is { } problem)
        {
            _hint.text = problem;
            return;
        }
        Answer(() => chosen(name));
    }
}

/// <summary>A question with two answers: payment, real-name registration, leaving the game.</summary>
internal sealed class ConfirmDialog(string title, string message, string okTitle, string cancelTitle, Action<bool> answered)
    : ChannelWindow("Dialog")
{
    internal GButton OkButton => ChannelPackage.Child<GButton>(Pane, "ok");
    internal GButton CancelButton => ChannelPackage.Child<GButton>(Pane, "cancel");
    internal string Message => ChannelPackage.Child<GTextField>(Pane, "message").text;

    protected override void Wire(GComponent pane)
    {
        ChannelPackage.Child<GTextField>(pane, "title").text = title;
        ChannelPackage.Child<GTextField>(pane, "message").text = message;
        OkButton.title = okTitle;
        CancelButton.title = cancelTitle;
        // Both buttons go through Answer, so whichever is clicked first decides.
        OkButton.onClick.Add(() => Answer(() => answered(true)));
        CancelButton.onClick.Add(() => Answer(() => answered(false)));
    }
}
