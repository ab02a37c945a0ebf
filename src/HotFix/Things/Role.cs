namespace HotFix;

/// <summary>A person of the village: a villager, visitor, prisoner or invader.</summary>
public class Role : Creature
{
    /// <summary>A <c>ROLE_IDENTITY</c> value.</summary>
    public int m_identity;
    public string? m_roleName;

    public override int identity => m_identity;

    public string roleName => m_roleName ?? SceneObject.Name;
}
