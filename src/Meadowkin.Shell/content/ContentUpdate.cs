namespace Meadowkin.Shell;

/// <summary>An update the launch downloaded: the content version it brought (when the catalog names one) and its bytes.</summary>
public sealed record ContentUpdate(int? Version, long Bytes)
{
    /// <summary>What the player is told once the launch is over.</summary>
    public string Text => (Version is { } v ? $"游戏内容已更新到版本 {v}" : "游戏内容已更新") + $"，本次下载 {StreamMgr.MegabyteText(Bytes)} MB";
}
