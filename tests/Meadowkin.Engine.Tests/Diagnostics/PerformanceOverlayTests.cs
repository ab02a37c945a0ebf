/*
 * Checks the performance overlay's panel and text, and the frame statistics. The overlay test
 * scripts the toggle key through the test backend and looks for the panel among the recorded
 * draws. The statistics test switches counting on and uses Hungry, a behaviour that allocates in
 * its frame event, to get known figures.
 */
using System.Numerics;

namespace Meadowkin.Engine.Tests.Diagnostics;

/// <summary>The developer's performance overlay (F3) and the frame figures behind it.</summary>
public sealed class PerformanceOverlayTests
{
    static void Sprites(int count)
    {
        var texture = new Texture2D(4, 4, "dot");
        texture.Apply();
        for (int i = 0; i < count; i++) new SceneObject($"s{i}").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
    }

    [Fact]
    public void F3_shows_the_frames_figures_in_a_panel_over_everything_and_hides_it_again()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        Sprites(3);
        var overlay = PerformanceOverlay.Attach(engine);
        // A font of its own: other tests need the process-wide default left unresolved.
        overlay.Font = new Meadowkin.Engine.Text.FontLocator().Locate();
        engine.Ticks(5);
        Assert.Null(recorder.FindOverlay(overlay.Name));

        // Scripted keys take absolute frame numbers, so the next frame is the current count plus
        // one.
        backend.PressKey(engine.Clock.FrameCount + 1, PerformanceOverlay.ToggleKey);
        engine.Ticks(2);
        var panel = recorder.FindOverlay(overlay.Name);
        Assert.NotNull(panel);
        var lines = overlay.Lines.ToList();
        Assert.Matches(@"^frame \d+\.\d\d ms  p95 \d+\.\d\d ms$", lines[0]);
        // Three sprites, no camera to see them: the objects are counted all the same; headless counts no draw calls.
        Assert.Equal("draw calls -  objects 3  creatures 0", lines[1]);
        Assert.Matches(@"^alloc \d+ B/frame  GC \d+/\d+/\d+$", lines[2]);
        Assert.True(panel!.GlyphCount > 40, $"{panel.GlyphCount} glyphs");
        // In the top-left corner of the screen.
        Assert.True(panel.ScreenRect.X < 20 && panel.ScreenRect.YMax > engine.Screen.Height - 20, $"panel at {panel.ScreenRect}");

        // Showing it costs nothing per frame once its glyphs are in the atlas.
        recorder.Dispose();
        engine.Ticks(60);
        Allocations.AssertSteadyStateAllocatesNothing(60, () => engine.Ticks(1));
        Assert.StartsWith("alloc 0 B/frame", overlay.Lines.Last());

        backend.PressKey(engine.Clock.FrameCount + 1, PerformanceOverlay.ToggleKey);
        engine.Ticks(2);
        Assert.False(overlay.Visible);
    }

    [Fact]
    public void The_run_s_figures_count_every_frame_its_time_and_what_it_allocated()
    {
        using var engine = TestEngine.Create();
        var stats = engine.Statistics;
        Assert.False(stats.Enabled);
        engine.Ticks(3);
        // Frames that ran while the statistics were off are not counted, so the ten below start
        // from zero.
        Assert.Equal(0, stats.Frames);

        stats.Enabled = true;
        var hungry = new SceneObject("hungry").AddComponent<Hungry>();
        engine.Ticks(10);
        Assert.Equal(10, stats.Frames);
        Assert.True(stats.MeanMs > 0 && stats.MaxMs >= stats.MeanMs && stats.PercentileMs(0.95) >= stats.PercentileMs(0.5));
        Assert.Equal(10, stats.AllocatingFrames);
        // The array's 1000 bytes of content plus its header put each frame's figure above 1000.
        Assert.True(stats.AllocatedBytesPerFrame >= 1000, $"{stats.AllocatedBytesPerFrame} B per frame");
        Assert.True(stats.MaxAllocatedBytes >= 1000);

        hungry.Enabled = false;
        engine.Ticks(5);
        Assert.Equal(15, stats.Frames);
        // Without the hungry behaviour a frame allocates nothing, so the statistics do not count
        // any allocation of their own.
        Assert.Equal(0, stats.LastAllocatedBytes);
        var (recentMean, recentP95) = stats.Recent();
        // A few very slow frames can lift a mean above the 95th percentile, so only half the mean
        // is asked for.
        Assert.True(recentMean > 0 && recentP95 >= recentMean * 0.5);
    }

    sealed class Hungry : Behaviour
    {
        /// <summary>
        /// Storing the array in a static field makes it outlive the method, so the allocation
        /// cannot be optimised away.
        /// </summary>
        public static object? Kept;
        protected internal override void OnFrame() => Kept = new byte[1000];
    }
}
