using System.Collections;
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
    public IEnumerable<Behaviour> Creatures => Villagers.Concat(Dogs);
    /// <summary>A system of the village by its field name ("stock", "buildings", "jobs", ...).</summary>
    public object System(string name) => _launch.Mgr.GetField(Game, name)!;
    public object? Get(object instance, string property) => _launch.Get(instance, property);
    public object? Call(object instance, string method, params object?[] args) => _launch.Mgr.Invoke(instance, method, args);

    /// <summary>The village entered as the login enters it; <paramref name="stress"/> is the setting "village.stress".</summary>
    public static Village Enter(Launch launch, string stress = "")
    {
        launch.Mgr.InvokeStatic(launch.Domain.RequireType("HotFix.VillageStress"), "Use", [stress]);
        // Creatures choose their ways at random: the same village every run, whatever ran before.
        SharedRandom.Seed(11);
        launch.EnterLogin();
        launch.Ticks(3);
        var state = launch.Mgr.Instantiate("StateWorld");
        launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]);
        return new Village(launch, state);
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
