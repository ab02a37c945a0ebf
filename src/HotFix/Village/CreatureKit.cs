using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What the village's people, dogs and invaders are made of: the generated skeletons, the animator controllers that
/// carry the shell's action states and the task trees of their AI (text assets of the stream "Configs"), each
/// loaded once per village and shared by every creature of its kind, and the task runtime's globals.
/// </summary>
public sealed class CreatureKit
{
    public const string VillagerStates = "Villager.controller";
    public const string DogStates = "Dog.controller";
    public const string VillagerAI = "Villager.tree";
    public const string DogAI = "Dog.tree";
    public const string InvaderStates = "Invader.controller";
    public const string InvaderAI = "Invader.tree";
    public const string Globals = "Village.globals";

    public ArmatureData villagerBody = null!;
    public ArmatureData dogBody = null!;
    public ArmatureData invaderBody = null!;
    public AnimatorController villagerStates = null!;
    public AnimatorController dogStates = null!;
    public AnimatorController invaderStates = null!;
    public TaskTreeAsset villagerAI = null!;
    public TaskTreeAsset dogAI = null!;
    public TaskTreeAsset invaderAI = null!;

    /// <summary>
    /// Loads the assets, checks that the controllers have every state the rules switch to (the jobs' states
    /// included), sets the globals and installs the AI's handlers.
    /// </summary>
    public static CreatureKit Load(Config config)
    {
        var villagerStates = new List<string> { SMBName.REST, SMBName.WALK, SMBName.MOVE, SMBName.SLEEP, SMBName.RELAX, SMBName.WORK, SMBName.EXPLORE_OUT, SMBName.ATTACK, SMBName.DIE };
        foreach (var job in config.jobs!.Values)
            if (!villagerStates.Contains(job.state)) villagerStates.Add(job.state);
        // The globals come first: the trees bind to them when they are made.
        GlobalVariables.Of(Engine.Current).Load(Text(Globals), Globals + ".txt");
        var kit = new CreatureKit
        {
            villagerBody = CreatureArmatures.Villager(),
            dogBody = CreatureArmatures.Dog(),
            invaderBody = CreatureArmatures.Invader(),
            villagerStates = Controller(VillagerStates, villagerStates),
            dogStates = Controller(DogStates, new[] { SMBName.REST, SMBName.WALK, SMBName.MOVE, SMBName.SLEEP, SMBName.BARK, SMBName.ROLL, SMBName.ATTACK, SMBName.DIE }),
            invaderStates = Controller(InvaderStates, new[] { SMBName.REST, SMBName.WALK, SMBName.MOVE, SMBName.ATTACK, SMBName.DIE }),
            villagerAI = TaskTreeLoader.Load(Text(VillagerAI), VillagerAI),
            dogAI = TaskTreeLoader.Load(Text(DogAI), DogAI),
            invaderAI = TaskTreeLoader.Load(Text(InvaderAI), InvaderAI),
        };
        VillageTasks.Install();
        return kit;
    }

    /// <summary>A controller asset that has the states the rules switch to by name.</summary>
    static AnimatorController Controller(string asset, IReadOnlyList<string> states)
    {
        var controller = AnimatorControllerLoader.Load(Text(asset), asset);
        var missing = new List<string>();
        foreach (var state in states)
            if (controller.Layers[0].FindState(NameHash.Of(state)) is null) missing.Add(state);
        if (missing.Count > 0)
            throw new InvalidDataException($"The animator controller '{asset}' has no state {string.Join(", ", missing)} in its first layer; the village's creatures are switched to them by name.");
        return controller;
    }

    static string Text(string name) =>
        (Meadowkin.Shell.Singleton.streamMgr.LoadFromConfig(name)
         ?? throw new InvalidDataException($"The village needs '{name}.txt' of the content stream '{StreamName.CONFIGS}'; rebuild the content.")).Text;
}
