using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// No window: a fixed frame time, input written by the test or a script of timed events, and the
/// clipboard in memory.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Queue<(long Frame, Action<Input> Apply)> _script = new();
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
    public void At(long frame, Action<Input> apply) => _script.Enqueue((frame, apply));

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
        while (_script.Count > 0 && _script.Peek().Frame <= frame)
            _script.Dequeue().Apply(engine.Input);
    }

    public void Draw(Engine engine)
    {
        FramesDrawn++;
        _collector.Collect(engine, DrawList);
        Drawing?.Invoke(engine);
    }

    public void Dispose() { }
}
