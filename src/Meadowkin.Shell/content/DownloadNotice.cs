using Meadowkin.Platform.Catalog;

namespace Meadowkin.Shell;

/// <summary>
/// The line the download window shows after a failure: which step failed, why in a few words, and when the
/// next attempt starts ("下载失败：网络连接中断，2秒后重试"). The full reason goes to the log.
/// </summary>
public static class DownloadNotice
{
    /// <summary>The step that failed, as the player reads it.</summary>
    public enum Step { Catalog, Size, Download }

    public static string Text(Step step, Exception? error, int secondsLeft) =>
        StepText(step) + "失败：" + Reason(error) + "，" + secondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture) + "秒后重试";

    public static string StepText(Step step) => step switch
    {
        Step.Catalog => "资源列表获取",
        Step.Size => "下载大小查询",
        _ => "下载",
    };

    /// <summary>The step as the log names it.</summary>
    public static string LogName(Step step) => step switch
    {
        Step.Catalog => "The content catalog initialisation",
        Step.Size => "The download size query",
        _ => "The content download",
    };

    /// <summary>The failure's reason in a few words.</summary>
    public static string Reason(Exception? error) => error switch
    {
        ContentDownloadException { Failure: var failure } => failure switch
        {
            ContentFailure.Unreachable => "无法连接服务器",
            ContentFailure.ServerError => "服务器出错",
            ContentFailure.Missing => "服务器缺少资源文件",
            ContentFailure.ConnectionLost => "网络连接中断",
            ContentFailure.Stalled => "网络无响应",
            ContentFailure.Damaged => "资源文件损坏",
            ContentFailure.CacheWrite => "无法写入存储空间",
            _ => "下载出错",
        },
        CatalogException => "资源列表无效",
        UnauthorizedAccessException or IOException => "无法读取存储空间",
        _ => "未知错误",
    };
}
