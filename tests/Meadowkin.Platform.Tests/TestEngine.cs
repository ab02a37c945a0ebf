/*
 * Creates engines on a headless backend and steps them by that backend's own frame length, so
 * simulated time depends only on the number of frames: four frames of 0.25 s make one second.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests;

/// <summary>A headless engine on a fixed 1/50 s frame.</summary>
internal static class TestEngine
{
    public const double Frame = 0.02;

    public static Engine.Engine Create(out HeadlessBackend backend, double frame = Frame)
    {
        backend = new HeadlessBackend(frame);
        return new Engine.Engine(backend);
    }

    public static Engine.Engine Create() => Create(out _);

    public static void Ticks(this Engine.Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Tick(((HeadlessBackend)engine.Backend).FrameSeconds);
    }
}
