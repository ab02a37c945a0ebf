using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests;

/// <summary>A headless engine on a fixed frame time, ticked by the test.</summary>
internal static class TestEngine
{
    public static Engine.Engine Create(double frame = 0.02, float maximumDelta = 1f / 3f)
    {
        var engine = new Engine.Engine(new HeadlessBackend(frame));
        engine.Clock.MaximumDeltaTime = maximumDelta;
        return engine;
    }

    public static void Ticks(this Engine.Engine engine, int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Tick(((HeadlessBackend)engine.Backend).FrameSeconds);
    }
}
