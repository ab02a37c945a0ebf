namespace HotFix;

/// <summary>A person of the village: a villager, visitor, prisoner or invader.</summary>
public class Role : Creature
{
    /// <summary>A <c>ROLE_IDENTITY</c> value.</summary>
    public int m_identity;
    public string? m_roleName;
    /// <summary>The house the person lives in; found when first wanted.</summary>
    public Building? m_home;

    public override int identity => m_identity;
}
