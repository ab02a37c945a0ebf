/*
 * Checks how volumes and the window mode travel between the running engine, its settings store and
 * the saved file. The setters change the engine and record the value, while the readers work on a
 * StoredSettings, so a second store opened on the same path shows what reached the disk. Window
 * changes are looked at after one tick, and volumes are expected to hold by then too.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Storage;

public class PlayerSettingsTests
{
    [Fact]
    public void Chosen_volumes_and_window_apply_at_once_and_read_back_from_the_saved_file()
    {
        using var folder = new TempFolder();
        using var engine = TestEngine.Create(out var backend);
        engine.Paths = new AppPaths { DataFolder = folder.Path };
        // The display differs from the requested 1024x768, so the full-screen check can tell the
        // display's size from the requested one.
        backend.Display = (2560, 1440);

        PlayerSettings.SetMusicVolume(engine, 0.3f);
        PlayerSettings.SetSoundVolume(engine, 0.6f);
        PlayerSettings.SetWindow(engine, 1024, 768, fullScreen: false);
        engine.Ticks(1);
        Assert.Equal((0.3f, 0.6f), (engine.Mixer.MusicVolume, engine.Mixer.SoundVolume));
        Assert.Equal((1024, 768, false), (engine.Screen.Width, engine.Screen.Height, engine.Screen.FullScreen));
        PlayerSettings.SetWindow(engine, 1024, 768, fullScreen: true);
        engine.Ticks(1);
        Assert.Equal((2560, 1440, true), (engine.Screen.Width, engine.Screen.Height, engine.Screen.FullScreen));
        Assert.True(engine.Settings.Save());

        var stored = new StoredSettings(engine.Settings.FilePath);
        Assert.Equal(0.3f, PlayerSettings.MusicVolume(stored));
        Assert.Equal(0.6f, PlayerSettings.SoundVolume(stored));
        // The file keeps the requested 1024x768, not the 2560x1440 the screen had in full screen.
        // The fallback of 1280x720 matches neither, so it cannot pass for a stored value.
        Assert.Equal(new ScreenMode(1024, 768, true), PlayerSettings.Window(stored, 1280, 720));
    }

    [Fact]
    public void Values_out_of_range_or_of_the_wrong_kind_read_as_the_nearest_allowed_or_the_default()
    {
        using var folder = new TempFolder();
        var stored = new StoredSettings(System.IO.Path.Combine(folder.Path, StoredSettings.FileName));
        Assert.Equal(1f, PlayerSettings.MusicVolume(stored));
        Assert.Equal(new ScreenMode(1280, 720, false), PlayerSettings.Window(stored, 1280, 720));

        stored.SetFloat(PlayerSettings.MusicVolumeKey, 7f);
        stored.SetText(PlayerSettings.SoundVolumeKey, "loud");
        stored.SetInt(PlayerSettings.WindowWidthKey, 300);
        // A height of -5 makes the pair unusable, so the width of 300 is dropped with it and the
        // fallback size is returned whole.
        stored.SetInt(PlayerSettings.WindowHeightKey, -5);
        Assert.Equal(1f, PlayerSettings.MusicVolume(stored));
        Assert.Equal(1f, PlayerSettings.SoundVolume(stored));
        Assert.Equal(new ScreenMode(1280, 720, false), PlayerSettings.Window(stored, 1280, 720));
        // With both sides positive the size counts as a choice, and 300x500 is raised to the
        // minimum on each side.
        stored.SetInt(PlayerSettings.WindowHeightKey, 500);
        Assert.Equal(new ScreenMode(Screen.MinimumWidth, Screen.MinimumHeight, false), PlayerSettings.Window(stored, 1280, 720));
    }

    [Theory]
    [InlineData(640, 480, 800, 600)]       // below the smallest window the game lays out for
    [InlineData(3840, 2160, 1920, 1080)]   // larger than the display
    [InlineData(1024, 768, 1024, 768)]
    public void A_window_asked_for_is_kept_between_the_minimum_and_the_display(int w, int h, int gotW, int gotH)
    {
        using var engine = TestEngine.Create();
        engine.Screen.SetResolution(w, h, fullScreen: false);
        engine.Ticks(1);
        Assert.Equal((gotW, gotH), (engine.Screen.Width, engine.Screen.Height));
    }
}
