using Meadowkin.Engine;
using Meadowkin.Platform.Channel;

namespace HotFix;

public partial class DataCenter
{
    /// <summary>The channel signed the player in: remember the account and go into the village.</summary>
    public void QuickSignAccountCallBack(UserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        if (string.IsNullOrEmpty(userInfo.userId))
            throw new ArgumentException($"The channel's account {userInfo} has no user id.", nameof(userInfo));
        Remember(userInfo.userId, userInfo.userName);
        Log.Info($"##### dataCenter - signed in as {userInfo.userName}");
        Game.Instance.TransitionTo(new StateWorld());
    }

    /// <summary>The channel's login failed or was cancelled: the login screen is ready again.</summary>
    public void QuickLoginCancel()
    {
        SignOut();
        Game.Instance.GetCurrentState<StateLogin>()?.OnLoginCancelled();
    }
}
