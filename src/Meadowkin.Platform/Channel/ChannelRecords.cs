namespace Meadowkin.Platform.Channel;

/// <summary>What went wrong, as the channel reports it to its listener.</summary>
public class ErrorInfo
{
    public string message { get; set; } = "";

    public override string ToString() => $"ErrorInfo({message})";
}

/// <summary>
/// A signed-in account. The token proves the login to the game's services; it is a secret, so the text form
/// leaves it out and nothing of the channel ever logs or shows it.
/// </summary>
public class UserInfo : ErrorInfo
{
    public string userId { get; set; } = "";
    public string userName { get; set; } = "";
    public string token { get; set; } = "";

    public override string ToString() => $"UserInfo(userId={userId}, userName={userName})";
}

/// <summary>The outcome of a payment: the channel's order, the game's own order and what the game passed along.</summary>
public class PayResult
{
    public string orderId { get; set; } = "";
    public string gameOrderId { get; set; } = "";
    public string extraParam { get; set; } = "";

    public override string ToString() => $"PayResult(orderId={orderId}, gameOrderId={gameOrderId}, extraParam={extraParam})";
}

/// <summary>What the game asks the player to pay for.</summary>
public class PayRequest
{
    public string productId { get; set; } = "";
    public string productName { get; set; } = "";
    /// <summary>The price in hundredths of the currency unit.</summary>
    public int amountCents { get; set; }
    public string gameOrderId { get; set; } = "";
    public string extraParam { get; set; } = "";

    public override string ToString() => $"PayRequest(productId={productId}, amountCents={amountCents}, gameOrderId={gameOrderId})";
}
