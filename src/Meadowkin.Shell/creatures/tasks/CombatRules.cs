namespace Meadowkin.Shell;

/// <summary>How much one blow takes off: defence softens blows on creatures, buildings take a tenth.</summary>
public static class CombatRules
{
    /// <summary>The attack kinds of "get_atkRangeType".</summary>
    public const int Melee = 1;
    public const int Ranged = 2;

    const float DefenceShare = 0.02f;
    const float MaxDefenceShare = 0.8f;
    const float BuildingDivisor = 10f;

    /// <summary>Every point of defence removes 2 % of the attack, up to 80 %.</summary>
    public static float CreatureDamage(float atk, float def) => atk * (1f - MathF.Min(def * DefenceShare, MaxDefenceShare));

    public static float BuildingDamage(float atk) => atk / BuildingDivisor;
}
