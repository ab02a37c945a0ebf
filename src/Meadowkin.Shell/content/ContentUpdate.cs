namespace Meadowkin.Shell;

/// <summary>An update the launch downloaded: the content version it brought (when the catalog names one) and its bytes.</summary>
public sealed record ContentUpdate(int? Version, long Bytes)
{
    /// <summary>What the player is told once the launch is over.</summary>
    public string Text => (Version is { } v ? $"游戏内容已更新到版本 {v}" : "游戏内容已更新") + "，本次下载 " + SizeText(Bytes);

    /// <summary>Megabytes as the size question shows them; below one megabyte, whole kilobytes rounded up, so a small update never reads "0 MB".</summary>
    public static string SizeText(long bytes) =>
        bytes >= 1 << 20 ? StreamMgr.MegabyteText(bytes) + " MB" : $"{Math.Max(1, (bytes + 1023) / 1024)} KB";
}
