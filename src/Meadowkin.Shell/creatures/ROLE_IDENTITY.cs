namespace Meadowkin.Shell;

/// <summary>Who a creature is to the settlement; the creature script object answers it from "get_identity".</summary>
public enum ROLE_IDENTITY
{
    NONE = 0,
    VILLAGER = 1,
    VISITOR = 2,
    PRISONER = 3,
    INVADER = 4,
}
