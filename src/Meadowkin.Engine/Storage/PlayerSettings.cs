namespace Meadowkin.Engine;

/// <summary>
/// The player's own settings, kept in the stored settings: how loud music and sounds are, full screen or a
/// window, and the window's size. The host applies them at start (the window's before it opens); the settings window changes them one at a
/// time (each change applies at once and is kept in memory; the caller saves). Values out of range read as
/// the nearest allowed one, and a value of the wrong kind as the default, so a hand-edited file never stops the game.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string SoundVolumeKey = "Settings.SoundVolume";
    public const string FullScreenKey = "Settings.FullScreen";
    public const string WindowWidthKey = "Settings.WindowWidth";
    public const string WindowHeightKey = "Settings.WindowHeight";

    public static float MusicVolume(StoredSettings settings) => Volume(settings, MusicVolumeKey);
    public static float SoundVolume(StoredSettings settings) => Volume(settings, SoundVolumeKey);

    static float Volume(StoredSettings settings, string key)
    {
        float v = settings.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>The window the player chose; without a choice, <paramref name="defaultWidth"/> × <paramref name="defaultHeight"/>, windowed.</summary>
    public static ScreenMode Window(StoredSettings settings, int defaultWidth, int defaultHeight)
    {
        int w = settings.GetInt(WindowWidthKey, defaultWidth), h = settings.GetInt(WindowHeightKey, defaultHeight);
        if (w <= 0 || h <= 0) (w, h) = (defaultWidth, defaultHeight);
        return new ScreenMode(Math.Max(w, Screen.MinimumWidth), Math.Max(h, Screen.MinimumHeight), settings.GetInt(FullScreenKey) == 1);
    }

    /// <summary>At start: the stored volumes to the mixer.</summary>
    public static void ApplyVolumes(Engine engine)
    {
        engine.Mixer.MusicVolume = MusicVolume(engine.Settings);
        engine.Mixer.SoundVolume = SoundVolume(engine.Settings);
    }

    public static void SetMusicVolume(Engine engine, float volume)
    {
        engine.Mixer.MusicVolume = volume;
        engine.Settings.SetFloat(MusicVolumeKey, engine.Mixer.MusicVolume);
    }

    public static void SetSoundVolume(Engine engine, float volume)
    {
        engine.Mixer.SoundVolume = volume;
        engine.Settings.SetFloat(SoundVolumeKey, engine.Mixer.SoundVolume);
    }

    /// <summary>Full screen, or a window of the given size (also the size full screen goes back to).</summary>
    public static void SetWindow(Engine engine, int width, int height, bool fullScreen)
    {
        engine.Screen.SetResolution(width, height, fullScreen);
        engine.Settings.SetInt(WindowWidthKey, Math.Max(width, Screen.MinimumWidth));
        engine.Settings.SetInt(WindowHeightKey, Math.Max(height, Screen.MinimumHeight));
        engine.Settings.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }
}
