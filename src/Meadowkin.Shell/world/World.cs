using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The scene's clock and stores. Each frame the game clock moves one game minute once
/// <see cref="m_unitOfMinute"/> real seconds have gathered, and food decays by one at the same pace.
/// The other values are held for the scene; the rules read and write them.
/// </summary>
public sealed class World : Behaviour
{
    public TileMap? m_tileMap;
    public uint m_seasonId;
    public uint m_hours;
    public int m_minutes;
    /// <summary>Real seconds gathered toward the next game minute.</summary>
    public float m_seconds;
    /// <summary>Real seconds per game minute.</summary>
    public float m_unitOfMinute = 0.1f;
    public uint m_weather;
    public int m_vigour;
    public int m_population;
    public int m_food = 300;
    public float m_foodUpdateTime;
    public int m_wood;
    public int m_stone;
    public int m_clothesMaterial;
    public int m_galenical;
    public int m_happiness;

    protected override void OnFrame()
    {
        float dt = Engine.Clock.DeltaTime;

        if (m_seconds >= m_unitOfMinute)
        {
            bool lastMinute = m_minutes == 59;
            m_minutes++;
            m_seconds = 0;
            if (lastMinute)
            {
                // By the clock: 23 wraps to 0, and an hour set past the day (30 is 6 o'clock) goes on to 7.
                m_hours = (m_hours % 24 + 1) % 24;
                m_minutes = 0;
            }
        }
        else
        {
            m_seconds += dt;
        }

        if (m_foodUpdateTime >= m_unitOfMinute)
        {
            m_food = Math.Max(0, m_food - 1);
            m_foodUpdateTime = 0;
        }
        else
        {
            m_foodUpdateTime += dt;
        }
    }
}
