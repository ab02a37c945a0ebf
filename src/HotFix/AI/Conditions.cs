using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The questions the creatures' trees ask of the village (conditional tasks by their type key), each a plain
/// yes or no about now: the trees' conditional aborts test the day's turns with them.
/// </summary>
public static class Conditions
{
    public const string IsBedtime = "IsBedtime";
    public const string IsStorm = "IsStorm";
    public const string IsSick = "IsSick";
    public const string IsHungry = "IsHungry";
    public const string IsWorkTime = "IsWorkTime";
    public const string IsCarrying = "IsCarrying";
    public const string IsDefender = "IsDefender";
    public const string IsWatchman = "IsWatchman";
    public const string IsArmed = "IsArmed";
    public const string IsWounded = "IsWounded";
    public const string IsMustering = "IsMustering";
    /// <summary>A defender this badly hurt leaves the fight and hides with the others.</summary>
    public const float RetreatShare = 0.3f;

    public static bool Ask(string key, Creature self)
    {
        var village = self.m_settlement!;
        switch (key)
        {
            case IsBedtime: return village.calendar.isBedtime;
            // Those out in the open: a person sheltering in a building goes on with what it does.
            case IsStorm: return village.isStorm && self.IsInOpenArea() && self.visible;
            case IsSick: return self is Villager { isSick: true };
            case IsHungry: return self is Villager v && village.needs.IsHungry(v) && village.needs.CanEat;
            case IsWorkTime: return village.calendar.isWorkTime;
            case IsCarrying: return self is Villager { isCarrying: true };
            case IsDefender: return self is Villager d && village.alarmed && Defends(d) && d.hp >= RetreatShare * d.hpMax;
            case IsWatchman: return self is Villager { job.state: SMBName.STATIONED };
            case IsArmed: return self is Villager { isArmed: true };
            case IsWounded: return village.health.IsWounded(self);
            case IsMustering: return self is Invader && village.raids.isMustering;
            default: throw new InvalidOperationException($"The village's creatures have no question '{key}'.");
        }
    }

    /// <summary>Those whose job is to defend: a job with a weapon (the guards' spears) and the watchman at his post.</summary>
    static bool Defends(Villager v) =>
        !v.hasLeft && v.job is { } job && (v.m_settlement!.config.Weapon(job.tool) != null || job.state == SMBName.STATIONED);
}
