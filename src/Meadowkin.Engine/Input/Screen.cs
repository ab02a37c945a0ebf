namespace Meadowkin.Engine;

/// <summary>The drawing surface: size in pixels, density and the keep-awake switch.</summary>
public sealed class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }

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
