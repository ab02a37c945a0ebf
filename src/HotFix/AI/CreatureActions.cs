using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The work of the village creatures' script-bridged tasks, dispatched on the task's type key: walks set a
/// destination and run until the creature stands, ploughing switches to the farm state and leaves it to
/// the next walk, a pet's trick runs until its routine has handed back to rest. Installed on the shell's
/// <see cref="BTActionTransmit"/> when a village is built.
/// </summary>
public static class CreatureActions
{
    public const string RandomMove = "RandomMove";
    public const string WalkToField = "WalkToField";
    public const string Plough = "Plough";
    public const string WalkHome = "WalkHome";
    public const string FollowOwner = "FollowOwner";
    public const string BarkOrRoll = "BarkOrRoll";

    static readonly Vector3 Here = new Vector3(float.NegativeInfinity);

    public static void Install()
    {
        var transmit = BTActionTransmit.Instance;
        transmit.OnActionStart = Start;
        transmit.OnActionUpdate = Update;
    }

    static void Start(HotfixAction task)
    {
        var self = Self(task);
        var village = self.m_village!;
        switch (task.ActionType)
        {
            case RandomMove:
                self.WalkTo(village.WanderSpot(self), SMBName.REST);
                break;
            case WalkToField:
                self.WalkTo(village.FieldSpot(Person(self, task)), SMBName.REST);
                break;
            case WalkHome:
                self.WalkTo(village.HomeSpot(Person(self, task)), SMBName.REST);
                break;
            case Plough:
                self.TransitionTo(Here, SMBName.FARM, null, null, SMB_FILTER.NONE, false);
                break;
            case FollowOwner:
                // Without a person the pet stays, and no earlier walk's failure stands.
                if (village.BesideOwner(Pet(self, task)) is { } spot) self.WalkTo(spot, SMBName.REST);
                else self.SetDestination(self.Transform.Position, null);
                break;
            case BarkOrRoll:
                StartTrick(self);
                break;
            default:
                throw Unknown(task);
        }
    }

    static TreeTaskStatus Update(HotfixAction task)
    {
        var self = Self(task);
        switch (task.ActionType)
        {
            case RandomMove:
            case WalkToField:
            case WalkHome:
                return Walked(self);
            case FollowOwner:
                if (self.isMoving || self.isFindPathFailed) return Walked(self);
                return EngineObject.IsAlive(Pet(self, task).m_owner) ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
            case Plough:
                return TreeTaskStatus.Success;
            case BarkOrRoll:
                var state = self.currStateName;
                return state == SMBName.BARK || state == SMBName.ROLL ? TreeTaskStatus.Running : TreeTaskStatus.Success;
            default:
                throw Unknown(task);
        }
    }

    /// <summary>A walk runs while the creature moves and fails when no way led there (the creature stayed).</summary>
    static TreeTaskStatus Walked(Creature self) =>
        self.isMoving ? TreeTaskStatus.Running : self.isFindPathFailed ? TreeTaskStatus.Failure : TreeTaskStatus.Success;

    /// <summary>A bark on the spot, a roll a little way off, or (one time in three) nothing.</summary>
    static void StartTrick(Creature pet)
    {
        switch (SharedRandom.Range(0, 3))
        {
            case 0:
                var bark = (PetRoutineState)pet.FindSMB(SMBName.BARK)!;
                bark.pos = Here;
                pet.TransitionTo(Here, SMBName.BARK, null, null, SMB_FILTER.NONE, false);
                break;
            case 1:
                var roll = (PetRoutineState)pet.FindSMB(SMBName.ROLL)!;
                var at = pet.Transform.Position;
                var to = new Vector3(at.X + (SharedRandom.Value < 0.5f ? -1.2f : 1.2f), at.Y, 0);
                if (pet.m_village!.IsClearWay(at, to)) roll.SetPos(to);
                else roll.pos = Here;
                pet.TransitionTo(Here, SMBName.ROLL, null, null, SMB_FILTER.NONE, false);
                break;
        }
    }

    static Creature Self(HotfixAction task) => task.GetOwner() as Creature
        ?? throw new InvalidOperationException($"{task} runs on '{task.SceneObject?.Name}', which carries no creature.");

    static Role Person(Creature self, HotfixAction task) => self as Role
        ?? throw new InvalidOperationException($"{task} is a person's task; '{self.SceneObject.Name}' is not a person.");

    static LiveStockInColony Pet(Creature self, HotfixAction task) => self as LiveStockInColony
        ?? throw new InvalidOperationException($"{task} is a pet's task; '{self.SceneObject.Name}' is not an animal.");

    static InvalidOperationException Unknown(HotfixAction task) =>
        new InvalidOperationException($"{task}: the village creatures have no action '{task.ActionType}'.");
}
