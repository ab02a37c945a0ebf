/*
 * Shows a creature's health as two sprites, a back and a fill, parented to the creature so that
 * they move with it. Add builds the bar, stores it in the creature's m_healthBar and draws it
 * once; after that each health change calls Show, which recomputes everything from the creature's
 * current state.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>A small red bar over a hurt creature's head that shrinks with its health; hidden while it is unhurt, hidden or dead.</summary>
public sealed class HealthBar
{
    const float Height = 1.3f;
    readonly SpriteRenderer m_back, m_fill;
    readonly float m_width;

    HealthBar(Creature c, VillageArt art)
    {
        var bar = new SceneObject("HealthBar", c.Transform);
        bar.Transform.LocalPosition = new Vector3(0, Height, 0);
        bar.Transform.LocalScale = new Vector3(0.5f, 0.6f, 1);
        m_back = new SceneObject("Back", bar.Transform).AddComponent<SpriteRenderer>();
        m_back.Sprite = art.Standing("barBack");
        m_fill = new SceneObject("Fill", bar.Transform).AddComponent<SpriteRenderer>();
        m_fill.Sprite = art.Standing("barHealth");
        m_width = m_fill.Sprite.Size.X;
    }

    public static HealthBar Add(Creature c, VillageArt art)
    {
        var bar = new HealthBar(c, art);
        c.m_healthBar = bar;
        bar.Show(c);
        return bar;
    }

    public void Show(Creature c)
    {
        bool shown = c.visible && !c.isDead && c.hp < c.hpMax;
        m_back.Enabled = m_fill.Enabled = shown;
        if (!shown) return;
        // The floor of 0.001 keeps the fill's scale above zero.
        float share = Math.Clamp(c.hp / c.hpMax, 0.001f, 1f);
        m_fill.Transform.LocalScale = new Vector3(share, 1, 1);
        // Scaling shrinks the fill about its middle, so it is moved left by half the lost width:
        // at share 0.5 that is a quarter of m_width, which holds a centred sprite's left end
        // still.
        m_fill.Transform.LocalPosition = new Vector3(-m_width * (1 - share) * 0.5f, 0, 0);
        SetOrder(VillageMap.OrderAt(c.Transform.Position.Y));
    }

    /// <summary>Over the creature's body and its marks.</summary>
    public void SetOrder(int order)
    {
        m_back.SortingOrder = order + 3;
        m_fill.SortingOrder = order + 4;
    }
}
