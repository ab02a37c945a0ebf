using Meadowkin.UI;

namespace HotFix;

/// <summary>
/// The game menu and the windows it opens: settings, help and a confirm question. Each is made on first use
/// and kept; the menu's windows open over it and go back to it when they close.
/// </summary>
public static class MenuWindows
{
    static GameMenuWindow? s_menu;
    static SettingsWindow? s_settings;
    static HelpWindow? s_help;
    static ConfirmDialogWindow? s_confirm;

    public static GameMenuWindow? menu => Live(s_menu);
    public static SettingsWindow? settings => Live(s_settings);
    public static HelpWindow? help => Live(s_help);
    public static ConfirmDialogWindow? confirm => Live(s_confirm);

    public static void ShowMenu() => Show(s_menu = Live(s_menu) ?? new GameMenuWindow());

    public static void ShowSettings() => Show(s_settings = Live(s_settings) ?? new SettingsWindow());

    public static void ShowHelp() => Show(s_help = Live(s_help) ?? new HelpWindow());

    /// <summary>Asks <paramref name="message"/>; <paramref name="onConfirm"/> runs only if the player confirms, <paramref name="onCancel"/> if not.</summary>
    public static void Ask(string message, Action onConfirm, Action? onCancel = null)
    {
        s_confirm = Live(s_confirm) ?? new ConfirmDialogWindow();
        s_confirm.Ask(message, onConfirm, onCancel);
    }

    /// <summary>Closes every window of the menu (leaving the village, say).</summary>
    public static void HideAll()
    {
        s_confirm?.Hide();
        s_help?.Hide();
        s_settings?.Hide();
        s_menu?.Hide();
    }

    /// <summary>Disposes every window of the menu, hidden ones too (the rules are going away).</summary>
    public static void DisposeAll()
    {
        foreach (Window? w in new Window?[] { s_confirm, s_help, s_settings, s_menu })
            if (w is { isDisposed: false }) w.Dispose();
        s_confirm = null;
        s_help = null;
        s_settings = null;
        s_menu = null;
    }

    static void Show(Window window)
    {
        window.Show();
        window.BringToFront();
    }

    static T? Live<T>(T? window) where T : Window => window is { isDisposed: false } ? window : null;
}
