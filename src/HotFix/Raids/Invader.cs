using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// An invader of a raid: a person of the identity INVADER with its kind's health and weapon (a sword or a
/// bow, shown in its hand by the attack clips). It fights until it falls or flees; a fallen one's body stays
/// hidden on the map until the raid is over.
/// </summary>
public sealed class Invader : Role
{
    public InvaderData m_data = null!;
    Tool m_weapon = null!;

    public InvaderData data => m_data;
    public bool isFleeing => m_data.fleeing;

    public override object? tool => m_weapon;

    public void Init(InvaderData data, FighterRow row, Settlement settlement)
    {
        m_data = data;
        m_uid = data.uid;
        m_settlement = settlement;
        m_identity = (int)ROLE_IDENTITY.INVADER;
        m_roleName = row.name;
        SetFighter(row, data.wounds);
        m_weapon = Tool.Of(row.weapon.key, false, row.weapon);
        // However it falls, its body stays (hidden) until the raid is over.
        m_keepBody = true;
    }

    /// <summary>Invaders always strike back.</summary>
    public override bool CombatantCheck() => true;

    protected override void OnHpChanged(float change, int kind)
    {
        m_data.wounds = m_maxHp - m_hp;
        base.OnHpChanged(change, kind);
    }

    /// <summary>Its place noted in its data, so a saved raid finds it again.</summary>
    public void NotePosition()
    {
        var at = Transform.Position;
        m_data.x = at.X;
        m_data.y = at.Y;
    }
}
