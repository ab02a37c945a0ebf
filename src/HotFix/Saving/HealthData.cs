namespace HotFix;

/// <summary>A creature's health as plain data.</summary>
public sealed class HealthData
{
    public float hp;
    public float maxHp;

    public static HealthData Of(Creature creature) => new HealthData { hp = creature.m_hp, maxHp = creature.m_maxHp };

    /// <summary>Puts the health back within [0, maximum]; a maximum of 0 or less keeps the creature's own.</summary>
    public void ApplyTo(Creature creature)
    {
        if (maxHp > 0) creature.m_maxHp = maxHp;
        creature.m_hp = Math.Clamp(hp, 0f, creature.m_maxHp);
    }
}
