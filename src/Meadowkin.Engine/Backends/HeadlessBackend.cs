using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// No window: a fixed frame time, input written by the test or a script of timed events, and the
/// clipboard in memory.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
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
    public int Width { get; }
    public int Height { get; }
    public bool CloseRequested { get; set; }
    public long FramesDrawn { get; private set; }

    /// <summary>What the cameras drew in the last frame, in drawing order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Called for every drawn frame; the drawing recorder hooks in here.</summary>
    public event Action<Engine>? Drawing;

    public void Attach(Engine engine)
    {
        engine.Application.Platform = RuntimePlatform.Headless;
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
        long frame = engine.Clock.FrameCount + 1; // the frame about to run
        while (_next < _script.Count && _script[_next].Frame <= frame)
            _script[_next++].Apply(engine.Input);
        if (_next == _script.Count && _next > 0)
        {
            _script.Clear();
            _next = 0;
        }
    }

    public void Draw(Engine engine)
    {
        FramesDrawn++;
        _collector.Collect(engine, DrawList);
        Drawing?.Invoke(engine);
    }

    public void Dispose() { }
}
