/*
 * Routes the tasks of the creatures' behaviour trees to the static classes that do the work.
 * Install hooks three handlers onto the shell's transmit: Start makes a task's one-off
 * preparations, Update turns its progress into a tree status, and Ask answers conditionals at
 * once. Start returns nothing, so what it finds or begins is left on the creature, its errand or
 * the task's target list, where Update looks for it; a task therefore has to be started before it
 * is updated. Nothing is stored in this class itself.
 */
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The work behind the village creatures' script-bridged tasks, dispatched on the task's type key: the
/// shell's target search and movement tasks by their own keys, the village's own actions and questions by the
/// keys the trees give them. Installed on the shell's <see cref="BTActionTransmit"/> when a village is built.
/// An unknown key throws, which fails the tree with the task named.
/// </summary>
public static class VillageTasks
{
    // The village's own actions (HotfixAction ActionType=...).
    public const string FindWork = "FindWork";
    /// <summary>
    /// Each of these keys needs a case in both Start and Update, since either switch throws on a
    /// key it doesn't list. They must stay const to serve as case labels.
    /// </summary>
    public const string Work = "Work";
    public const string Deliver = "Deliver";
    public const string Eat = "Eat";
    public const string Sleep = "Sleep";
    public const string ToSquare = "ToSquare";
    public const string StayInside = "StayInside";
    public const string Recover = "Recover";
    public const string Relax = "Relax";
    public const string Chat = "Chat";
    public const string BarkOrRoll = "BarkOrRoll";
    public const string FindCare = "FindCare";
    public const string Heal = "Heal";
    public const string Flee = "Flee";

    /// <summary>
    /// The handlers are assigned, not added, so installing again for another village replaces them
    /// and no task runs twice.
    /// </summary>
    public static void Install()
    {
        var transmit = BTActionTransmit.Instance;
        transmit.OnActionStart = Start;
        transmit.OnActionUpdate = Update;
        transmit.OnConditionalUpdate = Ask;
        SearchTasks.Reset();
    }

    /// <summary>
    /// The owner is resolved before the switch, so a task on something that is no creature throws
    /// before any work is begun.
    /// </summary>
    static void Start(HotfixAction task)
    {
        var self = Self(task);
        switch (task.ActionType)
        {
            case "SearchMinBuildings": SearchTasks.SearchBuildings((SearchMinBuildings)task, self); break;
            case "SearchMinCreatures": SearchTasks.SearchCreatures((SearchMinCreatures)task, self); break;
            case "RandomTargetBuilding": SearchTasks.RandomBuilding((RandomTargetBuilding)task, self); break;
            case "RandomTargetCreature": SearchTasks.RandomCreature((RandomTargetCreature)task, self); break;
            case "TargetClear": SearchTasks.Clear((TargetClear)task); break;
            case "SearchInvader": InvaderWatch.Search((SearchInvader)task, self); break;
            case "DetectInvader": ((DetectInvader)task).m_self = TaskTargets.Carrier(self); break;
            case "PetDogDetectInvader": ((PetDogDetectInvader)task).m_self = TaskTargets.Carrier(self); break;
            // Needs no preparation, as Update answers it from the creature alone; the empty case
            // keeps the key from reaching the throw below.
            case "RoleDetectInvader": break;
            case "RandomMove": MoveTasks.StartWander(self); break;
            case "EscapeToCompanion": MoveTasks.StartEscape((EscapeToCompanion)task, self); break;
            case "EnterBuilding": MoveTasks.StartEnter((EnterBuilding)task, self); break;
            case "OutOfThing": MoveTasks.StartOut((OutOfThing)task, self); break;
            // The returned bool is dropped here. FindWork clears errand.workTarget before it
            // searches, so Update can read success from that field without mistaking an earlier
            // job for a new one.
            case FindWork: WorkTasks.FindWork(task, Person(self, task)); break;
            case Work: WorkTasks.StartWork(Person(self, task)); break;
            case Deliver: break;
            // The meal's target is element 0 of the list, and is null when the list is empty or
            // that thing has been destroyed.
            case Eat: DayTasks.StartMeal(self, TaskTargets.Current(TaskTargets.Of(task))); break;
            case Sleep: DayTasks.StartSleep(self); break;
            case ToSquare: DayTasks.StartToSquare(self); break;
            case StayInside: DayTasks.StartStayIn(self); break;
            case Recover: DayTasks.StartRecover(Person(self, task)); break;
            case Relax: DayTasks.StartRelax(task, self); break;
            case Chat: DayTasks.StartChat(task, self); break;
            case BarkOrRoll: PetTasks.StartTrick(self); break;
            case FindCare: DayTasks.StartFindCare(task, Person(self, task)); break;
            case Heal: DayTasks.StartHeal(Person(self, task)); break;
            case "Attack": CombatTasks.StartAttack((Attack)task, self); break;
            case "BuildingAttack": CombatTasks.StartPostShooting((BuildingAttack)task, self); break;
            case "PrepareBattle":
                ((PrepareBattle)task).m_self = TaskTargets.Carrier(self);
                CombatTasks.StartPrepare(task, self);
                break;
            case "PrepareBattleFinish":
                ((PrepareBattleFinish)task).m_self = TaskTargets.Carrier(self);
                CombatTasks.StartFinish(self);
                break;
            case "WarIsOver": CombatTasks.StartWarCheck((WarIsOver)task, self); break;
            case Flee: CombatTasks.StartFlee(Raider(self, task)); break;
            default: throw Unknown(task);
        }
    }

    static TreeTaskStatus Update(HotfixAction task)
    {
        var self = Self(task);
        switch (task.ActionType)
        {
            case "SearchMinBuildings":
            case "SearchMinCreatures":
            case "RandomTargetBuilding":
            case "RandomTargetCreature":
            case "SearchInvader":
                // The search itself ran in Start; this only reports whether it left anything in
                // the list.
                return Found(TaskTargets.Of(task));
            case "TargetClear":
                // An empty list is the wanted outcome here, so this must not go through Found,
                // which would report Failure.
                return TreeTaskStatus.Success;
            case "DetectInvader": return Answer(InvaderWatch.TowerDetects(self));
            case "RoleDetectInvader": return Answer(InvaderWatch.RoleDetects(self));
            case "PetDogDetectInvader": return Answer(InvaderWatch.DogDetects(self));
            case "MoveToTarget": return MoveTasks.Move((MoveToTarget)task, self);
            case "RandomMove": return MoveTasks.Walked(self);
            case "EscapeToCompanion": return MoveTasks.Escaped((EscapeToCompanion)task, self);
            case "EnterBuilding": return MoveTasks.Entered((EnterBuilding)task, self);
            case "OutOfThing": return MoveTasks.Out(self);
            case FindWork: return Answer(self.errand.workTarget != null);
            // Keeps Running while minutes add up in errand.round. A haul needs 20, so a villager
            // with speed 0.5 at a fully sound building takes 40 game minutes.
            case Work: return WorkTasks.Work(Person(self, task));
            // Succeeds only when nothing is left in hand. With a load of 10 and room for 6, the 6
            // are stored, 4 stay carried and the task fails; empty hands succeed straight away.
            case Deliver: return Answer(WorkTasks.Deliver(Person(self, task)));
            case Eat: return DayTasks.Meal(self);
            case Sleep: return DayTasks.Sleep(self);
            case ToSquare: return MoveTasks.Walked(self);
            case StayInside: return DayTasks.StayIn(self);
            case Recover: return DayTasks.Recover(Person(self, task));
            // These two start differently but share one ending.
            case Relax:
            case Chat:
                return DayTasks.Until(self);
            case BarkOrRoll: return PetTasks.Trick(self);
            case FindCare: return Found(TaskTargets.Of(task));
            case Heal: return DayTasks.Healing(Person(self, task));
            case "Attack": return CombatTasks.Attack((Attack)task, self);
            case "BuildingAttack": return CombatTasks.PostShooting((BuildingAttack)task, self);
            case "PrepareBattle": return CombatTasks.Prepare(self);
            case "PrepareBattleFinish": return TreeTaskStatus.Success;
            case "WarIsOver": return CombatTasks.WarCheck((WarIsOver)task);
            case Flee: return CombatTasks.Flee(Raider(self, task));
            default: throw Unknown(task);
        }
    }

    static TreeTaskStatus Ask(HotfixConditional task)
    {
        var self = task.GetOwner() as Creature
            ?? throw new InvalidOperationException($"{task} runs on '{task.SceneObject?.Name}', which carries no creature.");
        // Matched by type before the key is looked at, so a TargetCheck's ConditionalType plays no
        // part.
        if (task is TargetCheck check) return Answer(SearchTasks.Check(check, self));
        return Answer(Conditions.Ask(task.ConditionalType, self));
    }

    /// <summary>
    /// Counts entries only; whether element 0 still exists is for TaskTargets.Current to tell.
    /// </summary>
    static TreeTaskStatus Found(List<object> targets) => Answer(targets.Count > 0);

    static TreeTaskStatus Answer(bool yes) => yes ? TreeTaskStatus.Success : TreeTaskStatus.Failure;

    static Creature Self(HotfixAction task) => task.GetOwner() as Creature
        ?? throw new InvalidOperationException($"{task} runs on '{task.SceneObject?.Name}', which carries no creature.");

    /// <summary>
    /// Runs while the call's arguments are evaluated, so a wrong kind of creature throws before the
    /// villager's task has changed anything.
    /// </summary>
    static Villager Person(Creature self, HotfixAction task) => self as Villager
        ?? throw new InvalidOperationException($"{task} is a villager's task; '{self.SceneObject.Name}' is not a villager.");

    static Invader Raider(Creature self, HotfixAction task) => self as Invader
        ?? throw new InvalidOperationException($"{task} is an invader's task; '{self.SceneObject.Name}' is not an invader.");

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands in the default case
    /// and the compiler sees that the path ends there.
    /// </summary>
    static InvalidOperationException Unknown(HotfixAction task) =>
        new InvalidOperationException($"{task}: the village creatures have no action '{task.ActionType}'.");
}
