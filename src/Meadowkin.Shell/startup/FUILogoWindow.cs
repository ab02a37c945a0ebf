using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>The full-screen logo at launch: the two marks "1" and "2" on their platform page, played by the transition "ani".</summary>
public sealed class FUILogoWindow : LauncherWindow<FUILogoWindow>
{
    public const string Pack = "UILogoPack";
    public const string Component = "LogoWindow";

    const float PlayDelaySeconds = 0.1f;
    const float FadeOutSeconds = 0.2f;

    Transition? m_transition;

    public FUILogoWindow() : base(Pack, Component) { }

    protected override void Setup(GComponent pane)
    {
        Util.DetermineFuiPlatform("1", pane, true);
        Util.DetermineFuiPlatform("2", pane, true);
        m_transition = pane.GetTransition("ani");
    }

    protected override void OnShown()
    {
        alpha = 1;
        FillRoot();
        CenterOn(GRoot.inst);
    }

    /// <summary>Plays "ani" once after 0.1 s, then calls <paramref name="onEnd"/>; without the transition, calls it at once.</summary>
    public void PlayLogo(PlayCompleteCallback? onEnd)
    {
        Init();
        if (m_transition is null)
        {
            onEnd?.Invoke();
            return;
        }
        m_transition.Play(1, PlayDelaySeconds, onEnd);
    }

    /// <summary>
    /// Fades the window out over 0.2 s of real time, then takes it off the screen. The toolkit's <see cref="Window.Hide"/>
    /// plays it, so the start-up code hides the logo with <c>Hide()</c>.
    /// </summary>
    protected override void DoHideAnimation() =>
        GTween.To(alpha, 0, FadeOutSeconds).SetTarget(this, TweenPropType.Alpha).SetIgnoreEngineTimeScale(true).OnComplete(HideImmediately);
}
