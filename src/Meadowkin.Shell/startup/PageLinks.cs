using Meadowkin.UI;

namespace Meadowkin.Shell;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// Web pages the player opens from the game (the agreement, the privacy policy). When no browser takes the
/// page, a toast says so and the address goes to the clipboard, so the player can paste it somewhere else.
/// </summary>
public static class PageLinks
{
    public const string NotOpenedText = "无法打开浏览器，网址已复制到剪贴板：\n{0}";

    public static void Open(string url) => Engine.Current.Application.OpenUrl(url, NotOpened);

    static void NotOpened(string url)
    {
        var engine = Engine.Current;
        engine.Clipboard.Text = url;
        UIRuntime.For(engine).root.ShowToast(string.Format(NotOpenedText, url));
    }
}
