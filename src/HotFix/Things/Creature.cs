namespace HotFix;

/// <summary>A thing that lives: it has health, which falls to 0 at death.</summary>
public partial class Creature : Thing
{
    public float m_hp;
    public float m_maxHp;

    public float hp => m_hp;

    public float hpMax => m_maxHp;

    public bool isDead => m_hp <= 0;

    public bool isDie => isDead;

    /// <summary>Changes health within [0, maximum]; <paramref name="kind"/> is an <see cref="HP_CHANGE"/> value.</summary>
    public void HpChange(float change, int kind, bool showText)
    {
        if (isDead) return;
        // Blows do not reach those who hide: an arrow that lands after its target went in does nothing.
        if (kind == HP_CHANGE.ENEMY && change < 0 && (!IsInOpenArea() || !m_visible))
        {
            OnHpChanged(0, kind);
            return;
        }
        float was = m_hp;
        m_hp = System.Math.Clamp(m_hp + change, 0f, m_maxHp);
        lastHpChange = kind;
        if (m_hp != was) OnHpChanged(m_hp - was, kind);
    }

    /// <summary>The <see cref="HP_CHANGE"/> kind of the last change.</summary>
    public int lastHpChange;

    /// <summary>A <c>ROLE_IDENTITY</c> value; animals are nobody's (0).</summary>
    public virtual int identity => 0;
}

public partial class Creature
{
    internal Errand? m_errand;

    /// <summary>What the creature's running task remembers.</summary>
    public Errand errand => m_errand ??= new Errand();
}
