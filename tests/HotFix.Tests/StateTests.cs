/*
 * Runs the login and world states inside a launched engine and reads them back by reflection-style
 * names, so a renamed script member fails here. Each test owns its Launch, enters states through
 * EnterLogin or TransitionTo, ticks frames by hand, then compares properties and scene objects.
 * The current state is process-wide through Singleton.game, so a state must be entered before
 * anything is read from it. The last two tests use the world state as a clock and as a load for
 * measuring allocations.
 */
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Shell;
using Meadowkin.UI;

namespace HotFix.Tests;

/// <summary>The game's state machine as the start-up and the channel listener drive it, by names only.</summary>
public sealed class StateTests
{
    [Fact]
    public void The_login_state_runs_its_start_up_task_to_the_end_before_it_shows_the_login_screen()
    {
        using var launch = new Launch();
        var steps = new List<string>();
        IEnumerator Task()
        {
            // An iterator's body runs only when it is stepped, so finding this entry right after
            // EnterLogin shows that entering took the first step itself, without a tick.
            steps.Add("task begins");
            yield return null;
            yield return new WaitRealSeconds(0.1f);
            yield return Launch.LoadConfigAndPackage();
            steps.Add("task ends");
        }
        var state = launch.EnterLogin(Task);

        Assert.Equal(["task begins"], steps);
        Assert.Same(state, launch.CurrentState("StateLogin"));
        Assert.Equal(false, launch.Get(state, "isShown"));
        launch.TickUntil(() => steps.Contains("task ends"), 30, "the start-up task");
        // One further frame lets the state act on the finished task before isShown is read.
        launch.Ticks(1);
        Assert.Equal(true, launch.Get(state, "isShown"));
        Assert.Equal(true, launch.Get(Meadowkin.Shell.Singleton.config!, "isLoaded"));
        Assert.Equal(true, launch.Get(Meadowkin.Shell.Singleton.fuiGame!, "isReady"));
        // The task is made once per entering.
        Assert.Single(steps, "task begins");
    }

    [Fact]
    public void A_login_state_without_a_task_loads_what_is_missing_itself()
    {
        using var launch = new Launch();
        var mgr = launch.Mgr;
        var state = mgr.Instantiate("StateLogin");
        // With no task set, whatever makes the screen appear below must come from the state
        // itself.
        Assert.Null(mgr.GetField(state, "doOnBegin"));
        mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]);
        launch.Ticks(2);
        Assert.Equal(true, launch.Get(state, "isShown"));
    }

    [Fact]
    public void TransitionTo_leaves_the_current_state_and_GetCurrentState_answers_only_for_its_type()
    {
        using var launch = new Launch();
        var mgr = launch.Mgr;
        var game = Meadowkin.Shell.Singleton.game!;
        Assert.Null(launch.CurrentState("StateWorld"));
        var login = launch.EnterLogin();
        launch.Ticks(3);
        // The window is held from here because it has to be checked again after its state has been
        // left.
        var window = (Window)launch.Get(login, "window")!;
        Assert.True(window.isShowing);

        var world = mgr.Instantiate("StateWorld");
        mgr.Invoke(game, "TransitionTo", [world]);
        // Exactly as the channel listener asks: with the recorded type of "HotFix.StateWorld".
        Assert.Same(world, mgr.InvokeGenericMethod(game, "GetCurrentState", [mgr.stateWorldType!], Meadowkin.Scripting.ScriptDomain.NoArguments));
        Assert.Null(launch.CurrentState("StateLogin"));
        Assert.False(window.isShowing);
        Assert.Equal(false, launch.Get(login, "isActive"));
        Assert.NotNull(SceneObject.Find("MapGrid"));

        // Leaving from the script side must undo the world too: the map's scene object goes and a
        // login state becomes current again.
        mgr.Invoke(world, "ReturnToLogin", null);
        Assert.Null(launch.CurrentState("StateWorld"));
        Assert.Null(SceneObject.Find("MapGrid"));
        Assert.NotNull(launch.CurrentState("StateLogin"));
    }

    [Fact]
    public void The_loader_hooks_reach_the_current_state_each_frame()
    {
        using var launch = new Launch();
        launch.EnterLogin();
        launch.Ticks(3);
        var mgr = launch.Mgr;
        var world = mgr.Instantiate("StateWorld");
        mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [world]);
        var calendar = launch.Get(world, "calendar")!;
        int before = (int)launch.Get(calendar, "gameMinutes")!;
        // A quarter of a real second per game minute (the scene clock begins a minute's count afresh each
        // minute): 60 frames of 0.02 s make four game minutes and some.
        launch.Ticks(60);
        int after = (int)launch.Get(calendar, "gameMinutes")!;
        // 60 × 0.02 s is 1.2 s, and 1.2 / 0.25 is 4.8: four whole minutes, or five when the minute
        // under way at the first reading was already partly spent.
        Assert.InRange(after - before, 4, 5);
    }

    [Fact]
    public void Steady_frames_of_the_village_with_its_walking_and_resting_creatures_allocate_nothing_while_the_clock_shows_the_same_minute()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        // Past the welcome message, with villagers and dogs walking, ploughing and resting.
        launch.Ticks(400);
        var clock = (World)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "world")!;
        // Stretches the game minute far beyond the measurement, which takes at most five windows
        // of 200 frames, so no minute change falls among the counted frames.
        clock.m_unitOfMinute = 1000f;
        launch.Ticks(2);
        var (bytes, frames) = village.SteadyFrameAllocations(200);
        // Zero bytes would prove nothing if hardly any frame counted as steady, so a minimum of 50
        // is required first.
        Assert.True(frames >= 50, $"only {frames} of 200 frames had every creature going on with what it did");
        Assert.True(bytes == 0, $"{bytes} bytes allocated over {frames} steady frames");
    }
}
