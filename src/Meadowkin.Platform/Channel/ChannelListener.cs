using Meadowkin.Engine;

namespace Meadowkin.Platform.Channel;

/// <summary>
/// Hears the channel's results. The channel has one listener (<see cref="ChannelSdk.SetListener"/>) and calls
/// it on the main thread, one frame after the operation that caused the result, never from inside that call.
/// Every callback does nothing unless overridden.
/// </summary>
public abstract class ChannelListener : Behaviour
{
    public virtual void OnInitSuccess() { }
    public virtual void OnInitFailed(ErrorInfo error) { }
    public virtual void OnLoginSuccess(UserInfo? userInfo) { }
    public virtual void OnLoginFailed(ErrorInfo error) { }
    public virtual void OnLogoutSuccess() { }
    public virtual void OnSwitchAccountSuccess(UserInfo? userInfo) { }
    public virtual void OnExitSuccess() { }
    public virtual void OnPaySuccess(PayResult r) { }
    public virtual void OnPayFailed(PayResult r) { }
    public virtual void OnPayCancel(PayResult r) { }
    public virtual void OnSucceed(string text) { }
    public virtual void OnFailed(string text) { }
}
