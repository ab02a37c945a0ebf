using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>Marks what kind of decoration or resource a scene object is, for the map-editing scenes.</summary>
public sealed class Ornament : Behaviour
{
    public ORNAMENT_TYPE m_type;
}
