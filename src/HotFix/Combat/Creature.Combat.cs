namespace HotFix;

/// <summary>
/// A creature as a fighter, as the shell's combat tasks read it by member name: its kind's health and defence
/// (table "Fighters"), the weapon in its hand or else its kind's own (table "Weapons"), and what a blow does
/// to it. Its health falls to 0 at death, which the village's <see cref="Health"/> takes up.
/// </summary>
public partial class Creature
{
    public FighterRow? m_fighter;
    /// <summary>The bar over its head that shows it hurt; null for a creature without one.</summary>
    public HealthBar? m_healthBar;
    /// <summary>The body stays on the map, hidden, when the die state ends (a fallen invader's); components start without it.</summary>
    public bool m_keepBody;

    /// <summary>Takes the health and defence of its kind; <paramref name="wounds"/> is health already lost.</summary>
    public void SetFighter(FighterRow row, float wounds)
    {
        m_fighter = row;
        m_maxHp = row.hp;
        m_hp = Math.Clamp(row.hp - wounds, 0f, row.hp);
    }

    /// <summary>The weapon it strikes with: the tool in its hand when that is a weapon, else its kind's own.</summary>
    public WeaponRow? weapon => (tool as Tool)?.weapon ?? m_fighter?.weapon;

    public float atk => weapon?.atk ?? 0f;
    public float def => m_fighter?.def ?? 0f;
    public float atkAccuracy => weapon?.accuracy ?? 0f;
    /// <summary>Seconds per blow (the shell's attack state reads it so spelled).</summary>
    public float atkIntervel => weapon?.interval ?? 1f;
    /// <summary>1 melee, 2 ranged.</summary>
    public int atkRangeType => weapon?.range ?? WeaponRow.Melee;
    /// <summary>How near it must be to strike.</summary>
    public float reach => weapon?.reach ?? 0.8f;

    public bool isDestroyWhenDie
    {
        get => !m_keepBody;
        set => m_keepBody = !value;
    }

    /// <summary>A blow at it missed; a miss shows nothing.</summary>
    public void ShowMissText() { }

    /// <summary>A person's clothes wear in a fight; the village keeps no clothes, so nothing wears.</summary>
    public virtual void ClothesAbradeAtWar() { }

    /// <summary>A blow wears the weapon in hand.</summary>
    public virtual void ToolAbradeAtWar() { }

    /// <summary>Whether it turns on whoever strikes it: those who fight do, others only run.</summary>
    public virtual bool CombatantCheck() => true;

    /// <summary>Health changed by <paramref name="change"/> (already applied); the village hears of wounds, healing and death.</summary>
    protected virtual void OnHpChanged(float change, int kind)
    {
        m_healthBar?.Show(this);
        m_settlement?.health.Changed(this, change, kind);
    }
}
