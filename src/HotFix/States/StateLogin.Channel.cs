using Meadowkin.Platform.Channel;

namespace HotFix;

public sealed partial class StateLogin
{
    /// <summary>The start button: the channel signs the player in and answers through its listener.</summary>
    public void RequestLogin()
    {
        m_window?.SetWaiting(true, "正在登录…");
        ChannelSdk.Instance.Login();
    }
}
