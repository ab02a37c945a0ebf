using System.Globalization;
using System.Security.Cryptography;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Channel;

public sealed partial class ChannelSdk
{
    /// <summary>The extra function that registers the player's real name.</summary>
    public const int RealNameFunction = 105;

    /// <summary>
    /// Asks the player to confirm a payment: OnPaySuccess when confirmed, OnPayCancel when declined,
    /// OnPayFailed (with a warning naming why) for a request that cannot be paid.
    /// </summary>
    public void Pay(PayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var result = new PayResult { gameOrderId = request.gameOrderId, extraParam = request.extraParam };
        if (PayProblem(request) is { } problem)
        {
            Log.Warning($"channel: payment {request} failed: {problem}.");
            Report(l => l.OnPayFailed(result));
            return;
        }
        var price = (request.amountCents / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        Show(new ConfirmDialog("确认支付", $"购买「{request.productName}」\n价格：¥{price}", "支付", "取消", confirmed =>
        {
            if (!confirmed)
            {
                Report(l => l.OnPayCancel(result));
                return;
            }
            result.orderId = "MK" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)
                + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
            Report(l => l.OnPaySuccess(result));
        }));
    }

    string? PayProblem(PayRequest request)
    {
        if (!initialised) return "the channel is not initialised";
        if (CurrentUser is null) return "nobody is signed in";
        if (string.IsNullOrWhiteSpace(request.productId)) return "productId is empty";
        if (string.IsNullOrWhiteSpace(request.productName)) return "productName is empty";
        if (request.amountCents <= 0) return $"amountCents is {request.amountCents}, it must be above 0";
        if (OpenWindow is not null) return "another channel window is open";
        return null;
    }

    /// <summary>
    /// Runs an extra function by number. 105: the real-name registration dialog for the signed-in account,
    /// whose confirmation is kept in the user data (OnSucceed "105:confirmed", or "105:alreadyConfirmed" without
    /// a dialog); declining, no signed-in account and unknown numbers report OnFailed.
    /// </summary>
    public void CallFunction(int functionNumber)
    {
        if (functionNumber != RealNameFunction)
        {
            Report(l => l.OnFailed($"{functionNumber}: unknown function"));
            return;
        }
        var account = CurrentUser is { } user ? Accounts.Find(user.userId) : null;
        if (account is null)
        {
            Report(static l => l.OnFailed("105: nobody is signed in with a local account"));
            return;
        }
        if (account.realNameConfirmedUtc is not null)
        {
            Report(static l => l.OnSucceed("105:alreadyConfirmed"));
            return;
        }
        if (OpenWindow is not null)
        {
            Report(static l => l.OnFailed("105: another channel window is open"));
            return;
        }
        Show(new ConfirmDialog("实名认证", $"根据规定，游戏需要实名登记。\n确认以「{account.userName}」完成登记吗？", "确认登记", "稍后", confirmed =>
        {
            if (!confirmed)
            {
                Report(static l => l.OnFailed("105: cancelled"));
                return;
            }
            Accounts.ConfirmRealName(account, DateTime.UtcNow);
            Report(static l => l.OnSucceed("105:confirmed"));
        }));
    }
}
