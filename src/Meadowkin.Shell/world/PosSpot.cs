using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>A plain marker of a place on the map with a radius, for the script side and for debug views.</summary>
public sealed class PosSpot : Behaviour
{
    public float m_radius = 0.5f;
    public Color m_color = new(1f, 0.5f, 0f, 1f);
}
