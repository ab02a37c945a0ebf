namespace Meadowkin.Platform.Channel;

public sealed partial class ChannelSdk
{
    /// <summary>
    /// Signs in with the remembered local account, or, on a first login, asks for a name in the channel's own
    /// window. Reports OnLoginSuccess with the account, or OnLoginFailed (not initialised, or the window was
    /// closed without a name).
    /// </summary>
    public void Login()
    {
        if (!initialised)
        {
            var error = new ErrorInfo { message = "the channel is not initialised" };
            Report(l => l.OnLoginFailed(error));
            return;
        }
        if (Accounts.Remembered is { } remembered)
        {
            var user = remembered.ToUserInfo();
            Report(l => l.OnLoginSuccess(user));
            return;
        }
        if (Busy("login")) return;
        Show(new NameWindow("欢迎 · 创建本地账号", "第一次在这台电脑上登录。\n请输入你在村子里使用的名字：",
            name =>
            {
                var user = Accounts.SignIn(name).ToUserInfo();
                Report(l => l.OnLoginSuccess(user));
            },
            () =>
            {
                var error = new ErrorInfo { message = "login cancelled" };
                Report(l => l.OnLoginFailed(error));
            }));
    }

    /// <summary>Signs out: the next login asks for a name again (a known name signs back into its account).</summary>
    public void Logout()
    {
        Accounts.Forget();
        Report(static l => l.OnLogoutSuccess());
    }

    /// <summary>Asks for a name and signs in as that account; closing the window reports OnFailed.</summary>
    public void SwitchAccount()
    {
        if (Busy("switchAccount")) return;
        Show(new NameWindow("切换账号", "请输入要使用的名字。\n用过的名字会回到原来的账号。",
            name =>
            {
                var user = Accounts.SignIn(name).ToUserInfo();
                Report(l => l.OnSwitchAccountSuccess(user));
            },
            () => Report(static l => l.OnFailed("switchAccount: cancelled"))));
    }
}
