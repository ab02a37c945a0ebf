using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// Anything of the village that stands on the map: the root of the creature and building types that native
/// code tests by name. A thing is in the open unless it shelters inside a building.
/// </summary>
public class Thing : Behaviour
{
    /// <summary>The building the thing is inside, or null while it is out in the open.</summary>
    public Building? m_shelter;

    public bool IsInOpenArea() => m_shelter is null || m_shelter.IsDestroyed;

    public void EnterShelter(Building building) => m_shelter = building;

    public void LeaveShelter() => m_shelter = null;

    /// <summary>The script object itself, as the shell's script-bridged tasks ask for their owner.</summary>
    public Thing GetSelf() => this;
}
