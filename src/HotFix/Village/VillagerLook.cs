using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// What shows on and around a villager besides its body: a shadow ring at its feet (hidden asleep), a mark
/// over its head for a need (sick, starving, cold, without a home), the goods it carries at its side, "Zzz"
/// while it sleeps out in the open, and a ring when the player has it selected.
/// </summary>
public sealed class VillagerLook
{
    readonly VillageArt m_art;
    readonly SpriteRenderer m_ring, m_selected, m_mark, m_load, m_zzz;
    bool m_visible = true, m_sleeping, m_ringShown = true, m_isSelected;

    VillagerLook(Villager v, VillageArt art)
    {
        m_art = art;
        m_ring = Part(v, "ring", art.Standing("ring"), new Vector3(0, -0.06f, 0));
        m_selected = Part(v, "selected", art.Standing("selected"), new Vector3(0, -0.08f, 0));
        m_mark = Part(v, "mark", null, new Vector3(0, 1.45f, 0));
        m_load = Part(v, "load", null, new Vector3(0.3f, 0.55f, 0));
        m_zzz = Part(v, "zzz", art.Standing("zzz"), new Vector3(0.2f, 0.7f, 0));
        m_selected.Enabled = false;
        m_mark.Enabled = m_load.Enabled = m_zzz.Enabled = false;
    }

    public static VillagerLook Add(Villager v, VillageArt art)
    {
        var look = new VillagerLook(v, art);
        look.SetOrder(VillageMap.OrderAt(v.Transform.Position.Y));
        return look;
    }

    static SpriteRenderer Part(Villager v, string name, Sprite? sprite, Vector3 at)
    {
        var r = new SceneObject(name, v.Transform).AddComponent<SpriteRenderer>();
        r.Transform.LocalPosition = at;
        r.Sprite = sprite;
        return r;
    }

    /// <summary>The ring and shadow lie under the body, the marks over it.</summary>
    public void SetOrder(int order)
    {
        m_ring.SortingOrder = order - 2;
        m_selected.SortingOrder = order - 1;
        m_load.SortingOrder = order + 1;
        m_mark.SortingOrder = order + 2;
        m_zzz.SortingOrder = order + 2;
    }

    public void SetVisible(bool visible)
    {
        m_visible = visible;
        Apply();
    }

    public void ShowRing(bool show)
    {
        m_ringShown = show;
        Apply();
    }

    public void ShowSleep(bool show)
    {
        m_sleeping = show;
        Apply();
    }

    public void SetSelected(bool selected)
    {
        m_isSelected = selected;
        Apply();
    }

    /// <summary>The most pressing need shows: sick, then wounded, then starving, then cold, then no home.</summary>
    public void ShowNeeds(Villager v)
    {
        string? mark = v.isSick ? "markSick" : v.hp < v.hpMax && !v.isDead ? "markWounded" : v.isStarving ? "markHungry" : v.isCold ? "markCold" : v.isHomeless ? "markHomeless" : null;
        m_mark.Sprite = mark is null ? null : m_art.Standing(mark);
        Apply();
    }

    public void ShowLoad(Villager v)
    {
        m_load.Sprite = v.isCarrying ? m_art.Icon(v.m_settlement!.config.resources![v.carryResource].icon) : null;
        Apply();
    }

    void Apply()
    {
        m_ring.Enabled = m_visible && m_ringShown;
        m_selected.Enabled = m_visible && m_isSelected;
        m_mark.Enabled = m_visible && m_mark.Sprite != null;
        m_load.Enabled = m_visible && m_load.Sprite != null;
        m_zzz.Enabled = m_visible && m_sleeping;
    }
}
