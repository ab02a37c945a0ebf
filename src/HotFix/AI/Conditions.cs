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
            default: throw new InvalidOperationException($"The village's creatures have no question '{key}'.");
        }
    }
}
