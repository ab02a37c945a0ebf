namespace Meadowkin.UI;

/// <summary>Design-resolution scaling of the current engine's UI.</summary>
public static class UIContentScaler
{
    /// <summary>Which screen side decides the scale: the tighter one, the width, or the height.</summary>
    public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

    /// <summary>Screen pixels per design pixel of the current UI.</summary>
    public static float scaleFactor => UIRuntime.Current.contentScaleFactor;

    /// <summary>
    /// Lays the UI out at <paramref name="designWidth"/> × <paramref name="designHeight"/> and scales it to the
    /// screen: with <see cref="ScreenMatchMode.MatchWidthOrHeight"/> the whole design fits and the root grows
    /// along the other side.
    /// </summary>
    public static void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight) =>
        UIRuntime.Current.SetContentScaleFactor(designWidth, designHeight, matchMode);
}
