using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// The game window on raylib: frame pacing, input, window focus and size, the system clipboard, drawing
/// of the engine's draw list, screenshots and sound. One window per process.
/// </summary>
public sealed unsafe class DesktopBackend : IBackend, IClipboardBackend, IScreenReadback, IAudioBackend, IDrawStatistics
{
    static DesktopBackend? _open;

    readonly DesktopBackendOptions _options;
    readonly RenderCollector _collector = new();
    readonly FrameTimer _timer = new();
    readonly TextureCache _textures;
    readonly AtlasPageTextures _pages;
    readonly ShaderLibrary _shaders;
    readonly FramePainter _painter;
    readonly List<string> _screenshots = [];
    readonly List<Action<ScreenPixels>> _readbacks = [];
    Engine? _engine;
    bool _disposed;

    /// <summary>Opens the window; without a display this is a <see cref="DisplayUnavailableException"/>.</summary>
    public DesktopBackend(DesktopBackendOptions? options = null)
    {
        _options = options ?? new DesktopBackendOptions();
        _options.Validate();
        if (_open is not null) throw new InvalidOperationException("A desktop window is already open in this process; dispose it first.");
        using (DisplayConnection.Open())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (_options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            if (!Raylib.IsWindowReady())
                throw new DisplayUnavailableException($"The game window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'. {DisplayUnavailableException.Advice}");
        }
        _open = this;
        // The UI lays out down to this size; a player dragging the window's edge stops there.
        if (_options.Resizable) Raylib.SetWindowMinSize(Screen.MinimumWidth, Screen.MinimumHeight);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        _textures = new TextureCache();
        _shaders = new ShaderLibrary(_options.ShaderDirectory ?? AppContext.BaseDirectory);
        _pages = new AtlasPageTextures();
        _painter = new FramePainter(_textures, _pages, _shaders);
        Audio = new Audio();
        _voices = new AudioVoices(Audio);
    }

    readonly AudioVoices _voices;

    public string Name => "desktop";

    public Audio Audio { get; }

    /// <summary>What the cameras drew in the last frame.</summary>
    public DrawList DrawList { get; } = new();

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Textures currently held on the GPU (engine textures drawn and not yet freed).</summary>
    public int GpuTextureCount => _textures.LiveCount;

    /// <summary>Shared pages the small textures are packed on.</summary>
    public int AtlasPageCount => _textures.AtlasPageCount;

    /// <summary>Draw calls of the last frame (runs of quads that share a texture, shader and blend; full-screen passes).</summary>
    public int DrawCalls => _painter.DrawCalls;

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.Application.Platform = RuntimePlatform.Desktop;
        ReportDisplay(engine.Screen);
        engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public double WaitForNextFrame()
    {
        int target = _options.TargetFrameRate ?? _engine?.Application.TargetFrameRate ?? 60;
        return _timer.Next(target);
    }

    public void PollInput(Engine engine)
    {
        // Which display holds the window is a round trip to the X server (a fifth of a millisecond under Xvfb):
        // asked once a second, and at once when the window was resized or a mode is asked for.
        bool mode = engine.Screen.TakeRequestedMode(out var requested);
        if (++_sinceDisplayCheck >= DisplayCheckFrames || mode || Raylib.IsWindowResized())
        {
            _sinceDisplayCheck = 0;
            ReportDisplay(engine.Screen);
        }
        if (mode) ApplyMode(requested, engine.Screen);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) engine.Screen.SetSize(w, h);
        engine.Application.SetFocused(Raylib.IsWindowFocused());
        engine.Application.SetPaused(Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
        RaylibInput.Poll(engine.Input, engine.Screen.Height);
        _voices.Update();
    }

    const int DisplayCheckFrames = 60;
    int _sinceDisplayCheck;

    static void ReportDisplay(Screen screen)
    {
        int monitor = Raylib.GetCurrentMonitor();
        screen.SetDisplaySize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>
    /// Full screen is a borderless window over the whole display (the display keeps its own resolution, so
    /// switching is quick and other windows stay as they were); a window is sized and centred on the display.
    /// </summary>
    static void ApplyMode(ScreenMode mode, Screen screen)
    {
        bool covering = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode.FullScreen)
        {
            if (!covering) Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            if (covering) Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(mode.Width, mode.Height);
            int monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - mode.Width) / 2),
                (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - mode.Height) / 2));
        }
        screen.SetFullScreen(mode.FullScreen);
    }

    public int Play(AudioClip clip, float volume, bool loop, AudioChannel channel) => _voices.Play(clip, volume, loop, channel);

    public void Stop(int voice) => _voices.Stop(voice);

    public bool IsPlaying(int voice) => _voices.IsPlaying(voice);

    public void SetVolume(int voice, float volume) => _voices.SetVolume(voice, volume);

    public void SetChannelVolume(AudioChannel channel, float volume) => _voices.SetChannelVolume(channel, volume);

    /// <summary>Moves the system pointer to a window position in pixels from the top-left.</summary>
    public void WarpPointer(int x, int y) => Raylib.SetMousePosition(x, y);

    /// <summary>Writes the next drawn frame to a PNG file at <paramref name="path"/>.</summary>
    public void TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshots.Add(path);
    }

    public void Draw(Engine engine)
    {
        _textures.FreeReleased();
        _collector.Collect(engine, DrawList);
        Raylib.BeginDrawing();
        try
        {
            _painter.Paint(DrawList, (float)engine.Clock.Time);
            if (_screenshots.Count > 0 || _readbacks.Count > 0) CaptureFrame();
        }
        finally
        {
            // Swaps buffers and polls the window's events for the next frame's input.
            Raylib.EndDrawing();
        }
    }

    /// <summary>Asks for this frame's pixels (the next frame's once this one is drawn); delivered right after drawing.</summary>
    public void RequestScreenPixels(Action<ScreenPixels> delivered) => _readbacks.Add(delivered ?? throw new ArgumentNullException(nameof(delivered)));

    void CaptureFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            // The frame buffer's alpha is whatever blending left there; a capture is opaque.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            if (_readbacks.Count > 0)
            {
                var pixels = new ScreenPixels(image.Width, image.Height, rgba);
                var waiting = _readbacks.ToArray();
                _readbacks.Clear();
                foreach (var delivered in waiting) delivered(pixels);
            }
            foreach (var path in _screenshots)
            {
                try { PngCodec.EncodeToFile(rgba, image.Width, image.Height, path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Screenshot could not be written to {path}: {e.Message}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    public string GetClipboardText() => _disposed ? "" : Raylib.GetClipboardText_() ?? "";

    public void SetClipboardText(string text)
    {
        if (!_disposed) Raylib.SetClipboardText(text ?? "");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _voices.Dispose();
        Audio.Dispose();
        _painter.Dispose();
        _shaders.Dispose();
        _pages.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
        _disposed = true;
        if (ReferenceEquals(_open, this)) _open = null;
    }
}
