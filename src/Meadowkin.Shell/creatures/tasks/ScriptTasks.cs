using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>The shell's tasks, by the names tree assets use for them.</summary>
public static class ScriptTasks
{
    /// <summary>Lets tree assets name the tasks; start-up calls it once for the shared table.</summary>
    public static void RegisterTypes(TaskTypeRegistry? registry = null)
    {
        var r = registry ?? TaskTypeRegistry.Shared;
        r.Register<HotfixAction>();
        r.Register<HotfixConditional>();
        r.Register<PropertyComparison>();
        r.Register<GetProperty>();
        r.Register<SetProperty>();
        r.Register<ReturnStatus>();

        // Target search.
        r.Register<SearchMinCreatures>();
        r.Register<SearchMinBuildings>();
        r.Register<RandomTargetBuilding>();
        r.Register<RandomTargetCreature>();
        r.Register<SearchInvader>();
        r.Register<DetectInvader>();
        r.Register<RoleDetectInvader>();
        r.Register<PetDogDetectInvader>();
        r.Register<TargetCheck>();
        r.Register<TargetClear>();

        // Movement.
        r.Register<MoveToTarget>();
        r.Register<RandomMove>();
        r.Register<EscapeToCompanion>();
        r.Register<EnterBuilding>();
        r.Register<OutOfThing>();

        // Combat.
        r.Register<Attack>();
        r.Register<BuildingAttack>();
        r.Register<PrepareBattle>();
        r.Register<PrepareBattleFinish>();
        r.Register<WarIsOver>();
    }
}
