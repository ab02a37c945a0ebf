using Meadowkin.UI;

namespace HotFix;

/// <summary>The login screen: the title over the meadow, a greeting, the start button and a status line.</summary>
public sealed class LoginWindow : FUIBase
{
    public const string Version = "v0.1.0";

    GButton? m_start;
    GObject? m_status;
    GObject? m_greeting;
    GObject? m_village;
    string m_villageText = "";
    Action? m_onStart;
    string m_greetingText = "欢迎来到村庄";
    string m_statusText = "";
    bool m_waiting;

    public LoginWindow() : base(FUIGame.CommonName, "LoginScreen", fullScreen: true) { }

    /// <summary>What the start button does.</summary>
    public Action? onStart
    {
        get => m_onStart;
        set => m_onStart = value;
    }

    public bool isWaiting => m_waiting;
    public string statusText => m_statusText;
    /// <summary>What the screen says of the remembered account's village (the day it is at).</summary>
    public string villageText => m_villageText;
    public GButton? startButton => m_start;

    protected override void OnSetup(GComponent pane)
    {
        m_start = (GButton)Child("start");
        m_status = Child("status");
        m_greeting = Child("greeting");
        m_village = Child("village");
        Child("version").text = Version;
        m_start.onClick.Add(Start);
        Apply();
    }

    /// <summary>"Welcome back" for a remembered account, the plain welcome otherwise.</summary>
    public void SetAccount(string? userName)
    {
        m_greetingText = string.IsNullOrEmpty(userName) ? "欢迎来到村庄" : $"欢迎回来，{userName}";
        Apply();
    }

    public void SetVillage(string text)
    {
        m_villageText = text;
        Apply();
    }

    /// <summary>While waiting for the channel's answer the button is off and the status says so.</summary>
    public void SetWaiting(bool waiting, string status)
    {
        m_waiting = waiting;
        m_statusText = status;
        Apply();
    }

    void Start()
    {
        if (m_waiting) return;
        m_onStart?.Invoke();
    }

    void Apply()
    {
        if (m_start is null) return;
        m_start.enabled = !m_waiting;
        m_status!.text = m_statusText;
        m_greeting!.text = m_greetingText;
        m_village!.text = m_villageText;
    }
}
