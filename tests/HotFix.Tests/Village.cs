using System.Collections;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix.Tests;

/// <summary>The village state entered after the login, and its creatures read by names.</summary>
internal sealed class Village
{
    readonly Launch _launch;

    Village(Launch launch, object state)
    {
        _launch = launch;
        State_ = state;
        Game = launch.Get(state, "village")!;
        People = launch.Mgr.GetField(Game, "people")!;
    }

    public object State_ { get; }
    /// <summary>The village's game (its Settlement) and its people.</summary>
    public object Game { get; }
    public object People { get; }
    /// <summary>The villagers and dogs of the village now (newcomers included, those gone not).</summary>
    public List<Behaviour> Villagers => [.. ((IEnumerable)_launch.Get(People, "villagers")!).Cast<Behaviour>().Where(b => !b.IsDestroyed)];
    public List<Behaviour> Dogs => [.. ((IEnumerable)_launch.Get(People, "dogs")!).Cast<Behaviour>()];
    /// <summary>The invaders of a raid under way, the fallen among them until the raid is over.</summary>
    public List<Behaviour> Invaders => [.. ((IEnumerable)_launch.Get(_launch.Mgr.GetField(Game, "raids")!, "all")!).Cast<Behaviour>().Where(b => !b.IsDestroyed)];
    public IEnumerable<Behaviour> Creatures => Villagers.Concat(Dogs).Concat(Invaders);
    /// <summary>A part of the village by its field name ("stock", "buildings", "jobs", ...).</summary>
    public object Part(string name) => _launch.Mgr.GetField(Game, name)!;
    public object? Get(object instance, string property) => _launch.Get(instance, property);
    public object? Call(object instance, string method, params object?[] args) => _launch.Mgr.Invoke(instance, method, args);

    /// <summary>
    /// Enters the village; <paramref name="quiet"/> keeps its messages to itself (they would cover what a picture
    /// shows); <paramref name="stress"/> is the setting "village.stress". The login state is entered first unless
    /// it already was.
    /// </summary>
    public static Village Enter(Launch launch, bool quiet = false, string stress = "")
    {
        launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.VillageStress"), "Use", [stress]);
        // Creatures choose their ways at random: the same village every run, whatever ran before.
        SharedRandom.Seed(11);
        if (launch.CurrentState("StateWorld") is { } entered) return new Village(launch, entered);
        launch.EnterLogin();
        launch.Ticks(3);
        var state = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]);
        var village = new Village(launch, state);
        if (quiet) village.Quiet();
        return village;
    }

    /// <summary>No more toasts: the village's messages go on in its log only.</summary>
    public void Quiet()
    {
        var events = _launch.Mgr.GetField(Game, "events")!;
        var type = events.GetType();
        var field = type.GetField("message", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        field.SetValue(events, null);
        var toast = _launch.Get(Meadowkin.Shell.Singleton.fuiMain!, "toast");
        if (toast is Meadowkin.UI.Window w) w.Hide();
    }

    /// <summary>Adds to the village's stock.</summary>
    public void Give(string resource, int amount)
    {
        var row = Call(Part("config"), "Resource", resource)!;
        Call(Part("stock"), "Add", _launch.Mgr.GetField(row, "index"), amount);
    }

    /// <summary>Sets the village's clock (the scene clock the calendar reads).</summary>
    public void SetTime(uint hour, int minute)
    {
        var world = (Meadowkin.Shell.World)_launch.Mgr.GetField(_launch.Get(State_, "map")!, "world")!;
        world.m_hours = hour;
        world.m_minutes = minute;
        _launch.Ticks(1);
    }

    /// <summary>Moves the camera to look at <paramref name="at"/> at once.</summary>
    public void LookAt(Vector2 at)
    {
        var controller = (Meadowkin.Shell.CameraController)_launch.Get(_launch.Get(State_, "camera")!, "controller")!;
        var camera = Meadowkin.Engine.Camera.Main!;
        controller.MoveToPos(new Vector3(at.X, at.Y, camera.Transform.Position.Z), immediately: true);
        _launch.Ticks(2);
    }

    /// <summary>The creature's current action state ("休息", "走路", ...).</summary>
    public string State(Behaviour creature) => (string)_launch.Get(creature, "currStateName")!;

    /// <summary>
    /// Bytes allocated by the steady frames among up to five windows of <paramref name="frames"/> frames,
    /// stopping at the first window whose steady frames allocate nothing (the runtime may allocate while it
    /// recompiles hot methods). A frame is steady when every creature goes on with what it did: no task of
    /// its tree started or ended, its action state did not change in it or in the frame before (the animator
    /// takes up a change on its next update), and no other clip began. Those moments may allocate: the states
    /// call the script side by name with argument lists made then, and a wait task makes its rule on start.
    /// </summary>
    public (long Bytes, int Frames) SteadyFrameAllocations(int frames)
    {
        var creatures = Creatures.ToArray();
        var armatures = creatures.Select(c => c.SceneObject.GetComponent<Armature>()!).ToArray();
        var states = new string[creatures.Length];
        var clips = new string[creatures.Length];
        var tasks = creatures.SelectMany(c => c.SceneObject.GetComponent<TaskTreeComponent>()!.Tree!.Tasks).ToArray();
        var statuses = new TreeTaskStatus[tasks.Length];
        long bytes = 0;
        int steady = 0;
        bool changedBefore = true;
        for (int w = 0; w < 5 && (w == 0 || bytes != 0); w++)
        {
            bytes = 0;
            steady = 0;
            for (int i = 0; i < frames; i++)
            {
                for (int c = 0; c < creatures.Length; c++)
                {
                    states[c] = State(creatures[c]);
                    clips[c] = armatures[c].Animation.LastAnimationName;
                }
                for (int t = 0; t < tasks.Length; t++) statuses[t] = tasks[t].Status;
                long before = GC.GetAllocatedBytesForCurrentThread();
                _launch.Engine.Tick(Launch.Frame);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                bool changed = false;
                for (int c = 0; c < creatures.Length; c++)
                    changed |= State(creatures[c]) != states[c] || armatures[c].Animation.LastAnimationName != clips[c];
                for (int t = 0; t < tasks.Length; t++) changed |= tasks[t].Status != statuses[t];
                if (!changed && !changedBefore)
                {
                    bytes += spent;
                    steady++;
                }
                changedBefore = changed;
            }
        }
        return (bytes, steady);
    }
}
