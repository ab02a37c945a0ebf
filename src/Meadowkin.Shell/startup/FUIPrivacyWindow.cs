using System.Globalization;
using Meadowkin.Engine;
using Meadowkin.UI;

namespace Meadowkin.Shell;

using Engine = Meadowkin.Engine.Engine;

/// <summary>The privacy agreement: a text with the links to the two pages, agree and decline.</summary>
public sealed class FUIPrivacyWindow : LauncherWindow<FUIPrivacyWindow>
{
    public const string Pack = "UIPrivacy";
    public const string Component = "LoginAgreeWindow";

    /// <summary>The stored setting that records the player's agreement (1 = agreed).</summary>
    public const string AgreePrivacyKey = PrivacyConsent.AgreePrivacyKey;

    /// <summary>Link data of the user agreement page and of the privacy page.</summary>
    public const int UserAgreementLink = 1, PrivacyLink = 0;

    GButton m_confirmBtn = null!;
    GButton m_cancelBtn = null!;
    GObject m_TextArea = null!;
    Action? m_callback;

    public FUIPrivacyWindow() : base(Pack, Component) { }

    public GButton confirmBtn { get { Init(); return m_confirmBtn; } }
    public GButton cancelBtn { get { Init(); return m_cancelBtn; } }
    public GObject TextArea { get { Init(); return m_TextArea; } }

    protected override void Setup(GComponent pane)
    {
        m_confirmBtn = Require<GButton>(pane, "confirmBtn");
        m_cancelBtn = Require<GButton>(pane, "cancelBtn");
        m_TextArea = Require<GObject>(pane, "TextArea");
        m_confirmBtn.onClick.Add(Agree);
        m_cancelBtn.onClick.Add(Disagree);
        m_TextArea.onClickLink.Add(OnClickLink);
    }

    protected override void OnShown()
    {
        FillRoot();
        CenterOn(GRoot.inst);
    }

    /// <summary>Remembers <paramref name="callback"/> (run once the player agrees) and shows the window.</summary>
    public void SetAndShow(Action? callback)
    {
        m_callback = callback;
        Show();
    }

    /// <summary>
    /// Records the agreement (and when it was given); then asks for the phone-state permission when it is missing (the launch goes on
    /// when the application has the focus again), or else runs the callback. The window stays as it is.
    /// </summary>
    public void Agree()
    {
        var engine = Engine.Current;
        PrivacyConsent.Record(engine);
        Begin.RequestPermissionOrContinue(engine, m_callback);
    }

    /// <summary>Declining ends the application.</summary>
    public void Disagree() => Engine.Current.Application.Quit();

    /// <summary>
    /// Link 1 opens the user agreement page, link 0 the privacy page; anything else does nothing. A page no
    /// browser takes is told in a toast, its address copied.
    /// </summary>
    public void OnClickLink(EventContext context) => OpenLink(context.data);

    /// <summary>Opens the page of a link's data as the agreement's links do (the settings show the same links).</summary>
    public static void OpenLink(object? linkData)
    {
        var data = linkData as string ?? linkData?.ToString();
        if (!IsDigits(data) || !int.TryParse(data, NumberStyles.None, CultureInfo.InvariantCulture, out int link)) return;
        var settings = LauncherSettings.Current;
        switch (link)
        {
            case UserAgreementLink: Open(settings.UserAgreementUrl, "privacy.userAgreementUrl"); break;
            case PrivacyLink: Open(settings.PrivacyUrl, "privacy.privacyUrl"); break;
        }
    }

    static bool IsDigits(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    static void Open(string? url, string setting)
    {
        if (url is null)
        {
            Log.Warning($"The privacy window's link has no page to open: the setting '{setting}' is not set.");
            return;
        }
        PageLinks.Open(url);
    }
}
