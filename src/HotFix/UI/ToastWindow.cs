using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// A short message near the top of the screen that fades after a few seconds. Messages that come while one is
/// showing wait their turn (a few at most: the oldest waiting goes when more come), each then shown a little
/// shorter, so a busy moment in the village is not lost behind its last message.
/// </summary>
public sealed class ToastWindow : FUIBase
{
    public const float ShowSeconds = 2.5f;
    /// <summary>How long a message shows while others wait.</summary>
    public const float HurriedSeconds = 1.6f;
    public const int MostWaiting = 3;
    /// <summary>Where the message's top is when nothing else is along the top of the screen.</summary>
    public const float DefaultTop = 140;

    GObject? m_message;
    string m_text = "";
    GTweener? m_timer;
    readonly Queue<string> m_waiting = new Queue<string>();

    public ToastWindow() : base(FUIGame.CommonName, "Toast", fullScreen: false)
    {
        touchable = false;
    }

    /// <summary>Where the message's top is: below whatever the screen shows along its top.</summary>
    public float top { get; set; } = DefaultTop;
    public string message => m_text;
    public int waiting => m_waiting.Count;

    protected override void OnSetup(GComponent pane)
    {
        m_message = Child("message");
        SetXY(MathF.Round((GRoot.inst.width - width) / 2), top);
        AddRelation(GRoot.inst, RelationType.Center_Center);
    }

    public void Say(string text)
    {
        if (isShowing && m_timer != null)
        {
            if (m_waiting.Count == MostWaiting) m_waiting.Dequeue();
            m_waiting.Enqueue(text);
            return;
        }
        Present(text, ShowSeconds);
    }

    void Present(string text, float seconds)
    {
        m_text = text;
        Show();
        m_message!.text = text;
        y = top;
        alpha = 1;
        BringToFront();
        m_timer?.Kill();
        m_timer = GTween.DelayedCall(seconds).SetTarget(this).OnComplete(Next);
    }

    void Next()
    {
        m_timer = null;
        if (m_waiting.Count == 0)
        {
            Hide();
            return;
        }
        Present(m_waiting.Dequeue(), m_waiting.Count > 0 ? HurriedSeconds : ShowSeconds);
    }
}
