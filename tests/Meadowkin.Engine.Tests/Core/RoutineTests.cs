/*
 * Checks routines: enumerators that a behaviour starts and the engine resumes on later ticks
 * according to what they yield. StartRoutine runs the body at once up to its first yield, so tests
 * read the log both before and after ticking. Setup supplies an engine and host, and Steps is the
 * common body that logs its progress around a chosen wait. A yielded value may be null for the
 * next frame, a wait object, a nested enumerator or another routine.
 */
using System.Collections;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// The caller must dispose the returned engine. One tick lasts 0.1 s unless frame says
    /// otherwise.
    /// </summary>
    static (Engine, Host) Setup(double frame = 0.1)
    {
        var engine = TestEngine.Create(out _, frame);
        return (engine, new SceneObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Logs before each wait and once after the last: count 2 with name r gives r0, r1, r-end. A
    /// missing end entry thus means that the routine is still waiting or was stopped.
    /// </summary>
    static IEnumerator Steps(List<string> log, string name, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return wait;
        }
        log.Add($"{name}-end");
    }

    /// <summary>
    /// With 0.1 s frames a 0.3 s wait ends on the third tick, and the rounding of 0.3f must not
    /// push it to a fourth.
    /// </summary>
    public static TheoryData<string, int, float> ScaledWaits => new()
    {
        // wait kind, frames until resumed at time scale 1, at a frame of 0.1 s
        { "next-frame", 1, 1f },
        { "seconds", 3, 1f },
        { "real-seconds", 3, 1f },
    };

    [Theory]
    [MemberData(nameof(ScaledWaits))]
    public void Waits_resume_after_the_expected_frames(string kind, int frames, float scale)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Clock.TimeScale = scale;
        object? wait = kind switch
        {
            "seconds" => new WaitSeconds(0.3f),
            "real-seconds" => new WaitRealSeconds(0.3f),
            _ => null,
        };
        var log = new List<string>();
        host.StartRoutine(Steps(log, "r", wait, 1));
        Assert.Equal(["r0"], log);
        // For next-frame this is Ticks(0), which changes nothing; for the timed waits it proves
        // that they do not end a frame early.
        engine.Ticks(frames - 1);
        Assert.Equal(["r0"], log);
        engine.Ticks(1);
        Assert.Equal(["r0", "r-end"], log);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_hold_and_real_waits_go_on()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Clock.TimeScale = 0;
        var log = new List<string>();
        host.StartRoutine(Steps(log, "scaled", new WaitSeconds(0.05f), 1));
        host.StartRoutine(Steps(log, "real", new WaitRealSeconds(0.05f), 1));
        host.StartRoutine(Steps(log, "frame", null, 1));
        // Ten ticks pass 1 s of real time but no scaled time, so the 0.05 s scaled wait is the one
        // still pending.
        engine.Ticks(10);
        Assert.Contains("real-end", log);
        Assert.Contains("frame-end", log);
        Assert.DoesNotContain("scaled-end", log);
        engine.Clock.TimeScale = 1;
        // One frame of 0.1 s at scale 1 covers the whole scaled wait.
        engine.Ticks(1);
        Assert.Contains("scaled-end", log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_parent_resumes_the_same_frame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        // Yielding an enumerator runs it as part of this routine; yielding a started routine waits
        // for that separate routine to finish.
        IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Steps(log, "inner", null, 2);
            log.Add("outer-after");
            yield return host.StartRoutine(Steps(log, "other", new WaitSeconds(0.2f), 1));
            log.Add("outer-end");
        }
        host.StartRoutine(Outer());
        Assert.Equal(["outer-start", "inner0"], log);
        engine.Ticks(1);
        Assert.Equal(["outer-start", "inner0", "inner1"], log);
        // On this tick the inner body ends and the outer one continues without losing a frame,
        // starting other, which logs other0 at once.
        engine.Ticks(1);
        Assert.Equal(["outer-start", "inner0", "inner1", "inner-end", "outer-after", "other0"], log);
        // The 0.2 s wait takes two ticks, and the outer routine must resume on the very tick in
        // which other ends.
        engine.Ticks(2);
        Assert.Equal("outer-end", log[^1]);
    }

    [Fact]
    public void Conditions_end_of_frame_and_stopping()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        bool flag = false;
        // The condition reads the captured flag, so the routine stays pending until a tick finds
        // it true.
        var until = host.StartRoutine(Steps(log, "until", new WaitUntil(() => flag), 1));
        var stopped = host.StartRoutine(Steps(log, "stopped", null, 5));
        var end = host.StartRoutine(Steps(log, "eof", Wait.EndOfFrame, 1));
        Assert.Equal(["until0", "stopped0", "eof0"], log);
        // Stopped before its first tick, so the log keeps stopped0 and must not gain stopped1.
        host.StopRoutine(stopped);
        engine.Ticks(3);
        Assert.True(stopped.IsFinished);
        Assert.DoesNotContain("stopped1", log);
        Assert.True(end.IsFinished);
        Assert.False(until.IsFinished);
        flag = true;
        engine.Ticks(1);
        Assert.True(until.IsFinished);

        var many = Enumerable.Range(0, 3).Select(_ => host.StartRoutine(Steps(log, "x", null, 100))).ToArray();
        host.StopAllRoutines();
        Assert.All(many, r => Assert.True(r.IsFinished));
    }

    [Fact]
    public void Routines_end_with_their_owner_and_a_failing_routine_is_logged()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var r = host.StartRoutine(Steps(log, "a", null, 10));
        // Deactivating the host ends its routine at once, without a tick, rather than pausing it.
        host.SceneObject.SetActive(false);
        Assert.True(r.IsFinished);

        host.SceneObject.SetActive(true);
        IEnumerator Throws()
        {
            // The yield delays the exception to the next tick, so it arises in the engine's loop
            // and not inside the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
        using var capture = Log.Capture();
        var failing = host.StartRoutine(Throws());
        // Started after the failing routine, this one shows that others still resume in the tick
        // where it throws.
        var survivor = host.StartRoutine(Steps(log, "b", null, 1));
        engine.Ticks(1);
        Assert.True(failing.IsFinished);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.True(capture.Contains("task broke"));
        Assert.True(survivor.IsFinished);

        var last = host.StartRoutine(Steps(log, "c", null, 10));
        host.SceneObject.Destroy();
        Assert.True(last.IsFinished);
    }
}
