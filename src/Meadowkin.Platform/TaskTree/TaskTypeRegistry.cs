using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// The task types a tree asset may name. <see cref="Shared"/> is the process-wide table the game fills at
/// start; it already holds the built-in composites (sequence, selector, parallel), decorators (repeater,
/// inverter) and <see cref="GameWait"/>.
/// </summary>
public sealed class TaskTypeRegistry : TypeRegistry<TreeTask>
{
    public static TaskTypeRegistry Shared { get; } = WithBuiltIns();

    public static TaskTypeRegistry WithBuiltIns()
    {
        var r = new TaskTypeRegistry();
        r.Register<SequenceTask>("sequence");
        r.Register<SelectorTask>("selector");
        r.Register<ParallelTask>("parallel");
        r.Register<RepeaterTask>("repeater");
        r.Register<InverterTask>("inverter");
        r.Register<GameWait>();
        return r;
    }
}
