namespace Meadowkin.Shell;

/// <summary>What a creature is to the settlement.</summary>
public enum ROLE_IDENTITY
{
    NONE = 0,
    VILLAGER = 1,
    VISITOR = 2,
    PRISONER = 3,
    INVADER = 4,
}
