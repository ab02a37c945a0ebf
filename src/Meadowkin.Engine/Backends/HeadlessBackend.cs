using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// No window: a fixed frame time, input written by the test or a script of timed events, and the
/// clipboard in memory. Nothing is rasterised: the screen that <see cref="IScreenReadback"/> reads is
/// <see cref="ScreenRgba"/>, opaque black unless a test paints it. Sounds are recorded, not heard
/// (<see cref="Sounds"/>); a recorded voice plays until it is stopped.
/// </summary>
public sealed class HeadlessBackend : IBackend, IScreenReadback, IAudioBackend
{
    readonly List<PlayedSound> _sounds = [];
    Engine? _engine;
    readonly List<Action<ScreenPixels>> _readbacks = [];

    // Kept in frame order; entries for the same frame stay in the order they were added.
    readonly List<(long Frame, Action<Input> Apply)> _script = [];
    int _next;
    readonly RenderCollector _collector = new();

    public HeadlessBackend(double frameSeconds = 1.0 / 60.0, int width = 1280, int height = 720)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "Frame time must be positive.");
        FrameSeconds = frameSeconds;
        Width = width;
        Height = height;
    }

    public string Name => "headless";
    public double FrameSeconds { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The display a full-screen window would cover.</summary>
    public (int Width, int Height) Display { get; set; } = (1920, 1080);
    public bool CloseRequested { get; set; }
    public long FramesDrawn { get; private set; }

    /// <summary>What the cameras drew in the last frame, in drawing order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Called for every drawn frame; the drawing recorder hooks in here.</summary>
    public event Action<Engine>? Drawing;

    public void Attach(Engine engine)
    {
        _engine = engine;
        engine.Application.Platform = RuntimePlatform.Headless;
        engine.Screen.SetDisplaySize(Display.Width, Display.Height);
        engine.Screen.SetSize(Width, Height);
    }

    public double WaitForNextFrame() => FrameSeconds;

    /// <summary>Queues input for the frame with the given number (the clock's frame count during that frame).</summary>
    public void At(long frame, Action<Input> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        int i = _script.Count;
        while (i > _next && _script[i - 1].Frame > frame) i--;
        _script.Insert(i, (frame, apply));
    }

    public void PressKey(long frame, Key key, int holdFrames = 1)
    {
        At(frame, i => i.SetKey(key, true));
        At(frame + holdFrames, i => i.SetKey(key, false));
    }

    public void Click(long frame, Vector2 position, PointerButton button = PointerButton.Left)
    {
        At(frame, i => { i.SetPointerPosition(position); i.SetPointerButton(button, true); });
        At(frame + 1, i => i.SetPointerButton(button, false));
    }

    public void PollInput(Engine engine)
    {
        ApplyRequestedMode(engine.Screen);
        long frame = engine.Clock.FrameCount + 1; // the frame about to run
        while (_next < _script.Count && _script[_next].Frame <= frame)
            _script[_next++].Apply(engine.Input);
        if (_next == _script.Count && _next > 0)
        {
            _script.Clear();
            _next = 0;
        }
    }

    /// <summary>A window asked for takes its size at once; full screen takes the display's.</summary>
    void ApplyRequestedMode(Screen screen)
    {
        screen.SetDisplaySize(Display.Width, Display.Height);
        if (!screen.TakeRequestedMode(out var mode)) return;
        (int w, int h) = mode.FullScreen ? Display : (mode.Width, mode.Height);
        if (w != Width || h != Height) _screen = null;
        Width = w;
        Height = h;
        screen.SetFullScreen(mode.FullScreen);
        screen.SetSize(w, h);
    }

    /// <summary>The screen's pixels (RGBA32, top row first, Width × Height); made opaque black on first use.</summary>
    public byte[] ScreenRgba
    {
        get
        {
            if (_screen is null)
            {
                _screen = new byte[Width * Height * 4];
                for (int i = 3; i < _screen.Length; i += 4) _screen[i] = 255;
            }
            return _screen;
        }
    }

    byte[]? _screen;

    public void RequestScreenPixels(Action<ScreenPixels> delivered) => _readbacks.Add(delivered ?? throw new ArgumentNullException(nameof(delivered)));

    public void Draw(Engine engine)
    {
        FramesDrawn++;
        _collector.Collect(engine, DrawList);
        Drawing?.Invoke(engine);
        if (_readbacks.Count > 0) DeliverReadbacks();
    }

    void DeliverReadbacks()
    {
        var pixels = new ScreenPixels(Width, Height, (byte[])ScreenRgba.Clone());
        var waiting = _readbacks.ToArray();
        _readbacks.Clear();
        foreach (var delivered in waiting) delivered(pixels);
    }

    /// <summary>Every sound played so far, in order.</summary>
    public IReadOnlyList<PlayedSound> Sounds => _sounds;

    public int Play(AudioClip clip, float volume, bool loop, AudioChannel channel)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sound = new PlayedSound(_sounds.Count + 1, clip.Name, volume, loop, _engine?.Clock.FrameCount ?? 0, channel);
        _sounds.Add(sound);
        return sound.Voice;
    }

    public void Stop(int voice)
    {
        if (Voice(voice) is { } s) s.Stopped = true;
    }

    public bool IsPlaying(int voice) => Voice(voice) is { Stopped: false };

    public void SetVolume(int voice, float volume)
    {
        if (Voice(voice) is { Stopped: false } s) s.Volume = volume;
    }

    readonly float[] _channelVolumes = [1f, 1f];

    public void SetChannelVolume(AudioChannel channel, float volume) => _channelVolumes[(int)channel] = Math.Clamp(volume, 0f, 1f);

    /// <summary>How loud a voice would sound now: its own volume × its channel's (0 once stopped).</summary>
    public float Loudness(PlayedSound sound) => sound.Stopped ? 0f : sound.Volume * _channelVolumes[(int)sound.Channel];

    PlayedSound? Voice(int voice) => voice >= 1 && voice <= _sounds.Count ? _sounds[voice - 1] : null;

    public void Dispose() { }
}
