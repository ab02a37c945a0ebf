using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The tasks of a villager's day besides its work: a meal at the store (the work state, whose rule trees serve
/// and eat it), sleep (at home, hidden, or out on the square without one), staying in while a storm lasts,
/// getting over an illness at home, sitting by a building or chatting with a neighbour in free time.
/// </summary>
public static class DayTasks
{
    const int RelaxMinutesMin = 40, RelaxMinutesMax = 90, ChatMinutesMin = 20, ChatMinutesMax = 45;

    public static void StartMeal(Creature self, Thing? at)
    {
        var e = self.errand;
        e.mealServed = false;
        e.mealDone = false;
        e.mealThought = false;
        self.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.WORK, null, TaskTargets.Carrier(at), SMB_FILTER.NONE, false);
        // The work state plays nothing itself.
        self.SetAnimation(ActionName.IDLE, -1, 1f);
        if (self is Villager v) v.SetActivity("吃饭");
    }

    public static TreeTaskStatus Meal(Creature self) => self.errand.mealDone ? TreeTaskStatus.Success : TreeTaskStatus.Running;

    /// <summary>Sleeps in the building it is in, or where it stands when it is out in the open.</summary>
    public static void StartSleep(Creature self)
    {
        var shelter = self.m_shelter;
        self.SetDestination(self.Transform.Position, null);
        self.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.SLEEP, null, TaskTargets.Carrier(shelter), SMB_FILTER.NONE, false);
        if (self is Villager v) v.SetActivity(shelter is null ? "在广场上露宿" : "在家睡觉");
    }

    public static TreeTaskStatus Sleep(Creature self) =>
        self.m_settlement!.calendar.isBedtime ? TreeTaskStatus.Running : TreeTaskStatus.Success;

    /// <summary>Without a bed: to the square, to sleep there.</summary>
    public static void StartToSquare(Creature self)
    {
        if (self is Villager v) v.SetActivity("没有家，去广场过夜");
        var square = self.m_settlement!.map.square;
        self.WalkTo(new Vector3(square.X + SharedRandom.Range(-1f, 1f), square.Y + SharedRandom.Range(-0.5f, 0.5f), 0), SMBName.REST);
    }

    public static void StartStayIn(Creature self)
    {
        if (self is Villager v) v.SetActivity(self.m_settlement!.alarmed ? "躲在屋里" : "在屋里避雨");
    }

    public static TreeTaskStatus StayIn(Creature self)
    {
        var village = self.m_settlement!;
        return village.isStorm || village.atWar || InvaderWatch.RoleDetects(self) ? TreeTaskStatus.Running : TreeTaskStatus.Success;
    }

    /// <summary>Rests at home while ill, taking herbs when the store has them.</summary>
    public static void StartRecover(Villager v)
    {
        var village = v.m_settlement!;
        bool herbs = village.needs.TakeHerbs(v);
        v.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.SLEEP, null, TaskTargets.Carrier(v.m_shelter), SMB_FILTER.NONE, false);
        v.SetActivity(herbs ? "生病了，吃了草药在家养病" : "生病了，在家养病");
    }

    public static TreeTaskStatus Recover(Villager v) => v.isSick ? TreeTaskStatus.Running : TreeTaskStatus.Success;

    /// <summary>The wounded go to a healer's hut, else home.</summary>
    public static void StartFindCare(HotfixAction task, Villager v) => TaskTargets.Set(TaskTargets.Of(task), v.m_settlement!.health.CareFor(v));

    /// <summary>Lies down where it is sheltering until its wounds have healed (the village's hours heal them).</summary>
    public static void StartHeal(Villager v)
    {
        v.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.SLEEP, null, TaskTargets.Carrier(v.m_shelter), SMB_FILTER.NONE, false);
        if (v.m_shelter is { } b) v.SetActivity(b.row.heal > 0 ? "受了伤，在{0}养伤" : "受了伤，在家养伤", b.row.name);
    }

    public static TreeTaskStatus Healing(Villager v) => v.m_settlement!.health.IsWounded(v) ? TreeTaskStatus.Running : TreeTaskStatus.Success;

    /// <summary>Sits a while by the building it walked to (the relaxing state plays no clip: it idles).</summary>
    public static void StartRelax(HotfixAction task, Creature self)
    {
        var e = self.errand;
        var by = TaskTargets.Current(TaskTargets.Of(task));
        e.until = self.m_settlement!.calendar.gameMinutes + SharedRandom.Range(RelaxMinutesMin, RelaxMinutesMax);
        if (by != null) self.Face(by.Transform.Position);
        self.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.RELAX, null, null, SMB_FILTER.NONE, false);
        self.SetAnimation(ActionName.IDLE, -1, 1f);
        if (self is Villager v)
        {
            if (by is Building b) v.SetActivity("在{0}边歇息", b.row.name);
            else v.SetActivity("歇息");
        }
    }

    /// <summary>Chats with the neighbour it walked to, face to face, resting.</summary>
    public static void StartChat(HotfixAction task, Creature self)
    {
        var e = self.errand;
        var partner = TaskTargets.Current(TaskTargets.Of(task));
        e.until = self.m_settlement!.calendar.gameMinutes + SharedRandom.Range(ChatMinutesMin, ChatMinutesMax);
        if (partner != null)
        {
            self.Face(partner.Transform.Position);
            if (partner is Creature c) c.Face(self.Transform.Position);
        }
        self.TransitionTo(new Vector3(float.NegativeInfinity), SMBName.REST, null, null, SMB_FILTER.NONE, false);
        if (self is Villager v)
        {
            if (partner is Villager p) v.SetActivity("和{0}聊天", p.villagerName);
            else v.SetActivity("聊天");
        }
    }

    /// <summary>A timed task runs to its minute; work time ends free time for one with a job.</summary>
    public static TreeTaskStatus Until(Creature self)
    {
        var village = self.m_settlement!;
        if (self is Villager { job: not null } && village.calendar.isWorkTime) return TreeTaskStatus.Success;
        return village.calendar.gameMinutes >= self.errand.until ? TreeTaskStatus.Success : TreeTaskStatus.Running;
    }
}
