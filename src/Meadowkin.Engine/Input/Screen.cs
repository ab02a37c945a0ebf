namespace Meadowkin.Engine;

/// <summary>A window size and mode asked of the backend.</summary>
public readonly record struct ScreenMode(int Width, int Height, bool FullScreen);

/// <summary>
/// The drawing surface: size in pixels, density and the keep-awake switch. The backend reports the size, the
/// mode and the display's size; <see cref="SetResolution"/> asks it for another, which it applies when it next
/// polls the window (the size it reports then is what the window really got).
/// </summary>
public sealed class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>The smallest window the game lays out for.</summary>
    public const int MinimumWidth = 800, MinimumHeight = 600;

    ScreenMode? _requested;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;

    /// <summary>True while the window covers the whole display.</summary>
    public bool FullScreen { get; private set; }

    /// <summary>The size of the display the window is on; the window is never made larger.</summary>
    public int DisplayWidth { get; private set; } = 1920;
    public int DisplayHeight { get; private set; } = 1080;

    /// <summary>
    /// Asks for a window of <paramref name="width"/> × <paramref name="height"/> (kept between the minimum and
    /// the display's size), or for the whole display when <paramref name="fullScreen"/> is set; the size is
    /// then the one the window goes back to.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}.");
        _requested = new ScreenMode(Fit(width, MinimumWidth, DisplayWidth), Fit(height, MinimumHeight, DisplayHeight), fullScreen);
    }

    static int Fit(int value, int minimum, int display) => Math.Clamp(value, Math.Min(minimum, display), Math.Max(minimum, display));

    /// <summary>Backend side: the mode asked for since the last call, once.</summary>
    public bool TakeRequestedMode(out ScreenMode mode)
    {
        mode = _requested.GetValueOrDefault();
        bool any = _requested.HasValue;
        _requested = null;
        return any;
    }

    /// <summary>Backend side: whether the window now covers the display.</summary>
    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;

    /// <summary>Backend side: the display's size.</summary>
    public void SetDisplaySize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        DisplayWidth = width;
        DisplayHeight = height;
    }

    /// <summary><see cref="NeverSleep"/> keeps the display awake.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}

/// <summary>Text clipboard: the system's through the desktop backend, an in-memory one otherwise.</summary>
public sealed class Clipboard(IClipboardBackend? backend)
{
    string _local = "";

    public string Text
    {
        get => backend?.GetClipboardText() ?? _local;
        set
        {
            value ??= "";
            if (backend != null) backend.SetClipboardText(value);
            else _local = value;
        }
    }
}
