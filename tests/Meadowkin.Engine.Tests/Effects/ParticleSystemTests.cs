/*
 * Checks how particle systems emit, age, move, stop and draw. Add puts a system on an object named
 * "fx" with a fixed seed, and a test then drives it either through the engine's ticks of 0.02 s or
 * directly through Advance with a step of its own. Direct tests clear PlayOnEnable and call Emit,
 * so they know exactly which particles exist. The drawing test reads the result back from a
 * DrawRecorder.
 */
using System.Numerics;
using Meadowkin.Engine.Tests.Rendering;

namespace Meadowkin.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// Setup runs after AddComponent has returned and after the seed is set, so a test may replace
    /// the seed as well.
    /// </summary>
    static ParticleSystem Add(Engine engine, Action<ParticleSystem>? setup = null)
    {
        var p = new SceneObject(engine, "fx").AddComponent<ParticleSystem>();
        p.Seed = 42;
        setup?.Invoke(p);
        return p;
    }

    [Fact]
    public void Particles_live_their_lifetime_so_a_steady_emitter_holds_rate_times_lifetime()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p => { p.Rate = 20; p.LifetimeMin = 0.5f; p.LifetimeMax = 1f; });
        // Three seconds is three times the longest lifetime, so the count has settled before it is
        // checked.
        engine.Ticks(150); // 3 s
        Assert.InRange(p.ParticleCount, 12, 18); // 20/s × 0.75 s on average
        for (int i = 0; i < p.ParticleCount; i++)
        {
            var q = p.GetParticle(i);
            Assert.InRange(q.Lifetime, 0.5f, 1f);
            Assert.True(q.Age < q.Lifetime);
        }
    }

    [Fact]
    public void A_particle_dies_in_the_step_its_age_reaches_its_lifetime()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p => { p.PlayOnEnable = false; p.LifetimeMin = p.LifetimeMax = 0.5f; });
        p.Emit(1);
        // Nine steps reach 0.45 s, short of the 0.5 s lifetime; the tenth step below reaches it
        // and removes the particle.
        for (int i = 0; i < 9; i++) p.Advance(0.05f);
        Assert.Equal(1, p.ParticleCount);
        p.Advance(0.05f);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Speed_direction_and_gravity_move_particles()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p =>
        {
            p.PlayOnEnable = false;
            p.SpeedMin = p.SpeedMax = 2;
            p.Angle = 0;
            p.Gravity = new Vector2(0, -10);
            p.LifetimeMin = p.LifetimeMax = 5;
        });
        p.Emit(1);
        // A hundred steps make 0.5 s, so x = 2 × 0.5 = 1 and the exact fall is 1.25. Updating
        // velocity before position gives −1.2625, inside the range below; position first would
        // give −1.2375, outside it.
        for (int i = 0; i < 100; i++) p.Advance(0.005f);
        var at = p.GetParticle(0).Position;
        Assert.Equal(1f, at.X, 3);
        Assert.InRange(at.Y, -1.28f, -1.24f); // −g t² / 2
    }

    [Fact]
    public void A_one_shot_emitter_stops_after_its_duration_and_ends_when_its_particles_die()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p => { p.Loop = false; p.Duration = 1; p.Rate = 10; p.LifetimeMin = p.LifetimeMax = 0.3f; });
        // 51 ticks are 1.02 s, just past the duration. Particles born near the end still live, so
        // the system is playing though no longer emitting; the 0.4 s below outlasts their 0.3 s.
        engine.Ticks(51);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        engine.Ticks(20);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_can_clear()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p => p.Rate = 50);
        engine.Ticks(10);
        p.Stop();
        // Counted after Stop, so it shows that a plain Stop keeps living particles. Requiring
        // alive > 0 keeps the check from passing on an empty system.
        int alive = p.ParticleCount;
        engine.Ticks(1);
        Assert.True(p.ParticleCount <= alive && alive > 0);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Simulate_fast_forwards_the_system_and_its_children_the_same_every_time()
    {
        using var engine = TestEngine.Create();
        var parent = Add(engine, p => { p.Rate = 30; p.LifetimeMin = 1; p.LifetimeMax = 2; p.Spread = 90; });
        var child = new SceneObject(engine, "child", parent.Transform).AddComponent<ParticleSystem>();
        child.Rate = 5;
        child.LifetimeMin = child.LifetimeMax = 10;
        parent.Simulate(2f);
        // 5/s over 2 s is 10, and none has died, as each lives 10 s. Simulating the parent
        // therefore advanced the child too.
        Assert.Equal(10, child.ParticleCount);
        int count = parent.ParticleCount;
        var first = parent.GetParticle(0);
        // These ticks move the system on, so the second Simulate can match only by starting over
        // with the same random sequence, not by continuing.
        engine.Ticks(7);
        parent.Simulate(2f);
        Assert.Equal(count, parent.ParticleCount);
        Assert.Equal(first, parent.GetParticle(0));
        Assert.True(parent.IsPlaying);
    }

    [Fact]
    public void World_space_particles_stay_behind_when_the_emitter_moves()
    {
        using var engine = TestEngine.Create();
        var p = Add(engine, p => { p.PlayOnEnable = false; p.SpeedMin = p.SpeedMax = 0; p.Space = SimulationSpace.World; p.LifetimeMin = p.LifetimeMax = 9; });
        p.Transform.LocalPosition = new Vector3(3, 0, 0);
        p.Emit(1);
        p.Transform.LocalPosition = new Vector3(-5, 0, 0);
        p.Advance(0.1f);
        // The particle was born at x = 3 and keeps that position although the emitter is now at
        // −5.
        Assert.Equal(new Vector2(3, 0), p.GetParticle(0).Position);
    }

    [Fact]
    public void Particles_draw_as_one_renderer_coloured_by_their_age()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        RenderScene.AddCamera();
        var p = Add(engine, p =>
        {
            p.PlayOnEnable = false;
            p.SpeedMin = p.SpeedMax = 0;
            p.LifetimeMin = p.LifetimeMax = 1;
            p.SizeMin = p.SizeMax = 0.5f;
            p.StartColor = new Color(1, 0, 0, 1);
            p.EndColor = new Color(0, 0, 1, 0);
        });
        p.Emit(3);
        p.Advance(0.5f);
        engine.Tick(TestEngine.Frame);
        var draw = recorder.Find("fx")!;
        Assert.Equal(3, draw.QuadCount);
        // Expected values lie midway between age 0.50 (red 0.50) and age 0.52 after one more tick
        // (red 0.48), so the tolerance accepts either.
        Assert.Equal(new Color(0.49f, 0, 0.51f, 0.49f), draw.Color, new ColorNear());
        // Half a unit is 50 pixels, centred on (640, 360): 640 − 25 = 615 and 360 − 25 = 335.
        Assert.Equal(new Rect(615, 335, 50, 50), draw.ScreenRect, new RectNear());
    }

    sealed class ColorNear : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f && MathF.Abs(a.A - b.A) < 0.02f;
        /// <summary>
        /// Nearly equal colours must share a hash code, which only a constant can promise with a
        /// tolerance.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    /// <summary>
    /// Compares the two opposite corners, each within half a pixel, so both position and size are
    /// covered.
    /// </summary>
    sealed class RectNear : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) => Vector2.Distance(a.Min, b.Min) < 0.5f && Vector2.Distance(a.Max, b.Max) < 0.5f;
        public int GetHashCode(Rect r) => 0;
    }

    [Fact]
    public void A_steady_system_allocates_nothing_per_frame()
    {
        using var engine = TestEngine.Create();
        RenderScene.AddCamera();
        Add(engine, p => { p.Rate = 200; p.Spread = 360; });
        // Lets the system fill up and its buffers grow before allocations are measured.
        engine.Ticks(60);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () => engine.Ticks(1));
    }
}
