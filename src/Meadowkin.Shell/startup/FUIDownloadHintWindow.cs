namespace Meadowkin.Shell;

/// <summary>The download-size question: how many megabytes, and a red warning line.</summary>
public sealed class FUIDownloadHintWindow : ConfirmPopup<FUIDownloadHintWindow>
{
    public const string HintFormat = "本次下载需要消耗{0}MB的流量,是否继续下载?[color=#FF0000]下载资源请勿切换到后台，卡100%时请退出重新载入[/color]";

    protected override string Format(string str) => string.Format(System.Globalization.CultureInfo.InvariantCulture, HintFormat, str);
}
