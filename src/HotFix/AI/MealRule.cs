using BehaviourTree;

namespace HotFix;

/// <summary>
/// The villager's two rule trees, which the work state ticks while it eats: the constitution rule serves a
/// meal from the stock, takes the time to eat it, and marks it eaten; the intellect rule, once a meal, lets a
/// villager left to the village think its job over.
/// </summary>
public static class MealRule
{
    /// <summary>Game minutes a meal takes.</summary>
    public const int MealMinutes = 30;

    public static Root Make(Villager v)
    {
        var village = v.m_settlement!;
        var root = BT.Root();
        root.OpenBranch(
            // An array, not a list of arguments: the compiler would build that on the stack with code the script rules refuse.
            BT.If(() => v.currStateName == Meadowkin.Shell.SMBName.WORK && !v.errand.mealServed).OpenBranch(new BTNode[]
            {
                BT.Call(() =>
                {
                    v.errand.mealServed = true;
                    village.needs.Eat(v);
                }),
                BT.Wait(MealMinutes * village.settings.secondsOfMinute),
                BT.Call(() => v.errand.mealDone = true),
            }));
        return root;
    }

    public static Root Thoughts(Villager v)
    {
        var root = BT.Root();
        root.OpenBranch(
            BT.If(() => v.errand.mealServed && !v.errand.mealThought).OpenBranch(
                BT.Call(() =>
                {
                    v.errand.mealThought = true;
                    if (v.isAuto) v.m_settlement!.jobs.Rebalance();
                })));
        return root;
    }
}
