using System.Numerics;
using Meadowkin.Engine;

namespace HotFix;

// Raids on the map: the invaders, the flag where they gather, and what fire and blows do to buildings.
public sealed partial class VillageMap
{
    const string FireName = "Fire";
    SpriteRenderer? m_raidFlag;

    /// <summary>The village's sounds (the alarm's horn); none until the state has made them.</summary>
    public VillageSounds? sounds;

    public Invader SpawnInvader(InvaderData data, FighterRow row)
    {
        var at = new Vector2(data.x, data.y);
        if (!navigation.IsWalkable(new Vector3(at, 0)) && navigation.NearestWalkable(at, out var near)) at = near;
        var invader = new SceneObject(row.name, root.Transform).AddComponent<Invader>();
        invader.Transform.LocalPosition = new Vector3(at, 0);
        invader.Init(data, row, m_village);
        invader.SetBody(kit.invaderBody, kit.invaderStates, kit.invaderAI, row.speed);
        HealthBar.Add(invader, art);
        return invader;
    }

    /// <summary>The red flag at the edge where a raid gathers, shown from its announcement to its end.</summary>
    public void ShowRaidMarker(Vector2 at, bool show)
    {
        if (m_raidFlag is null)
        {
            var o = Stand("RaidFlag", art.Standing("raidFlag"), at, 1f, Color.White);
            m_raidFlag = o.GetComponent<SpriteRenderer>();
        }
        // A few cells inside the map's edge, so the flag is seen whole above the HUD's bottom lines.
        var inside = Vector2.Clamp(at, new Vector2(2.5f, 3f), new Vector2(columns - 2.5f, rows - 3f));
        m_raidFlag!.Transform.Position = new Vector3(inside, 0);
        m_raidFlag.SortingOrder = OrderAt(inside.Y);
        m_raidFlag.Enabled = show;
    }

    /// <summary>A damaged building darkens with its wounds; a burning one shows its flames.</summary>
    public void ShowDamage(Building b)
    {
        var picture = b.GetComponent<SpriteRenderer>()!;
        if (!b.isBuilt) return;
        float dark = 1f - 0.45f * (1f - b.soundShare);
        var tint = b.row.tint;
        picture.Color = new Color(tint.R * dark, tint.G * dark, tint.B * dark, tint.A);
        var fire = b.Transform.Find(FireName);
        if (b.isBurning && fire is null)
        {
            var flames = new SceneObject(FireName, b.Transform).AddComponent<SpriteRenderer>();
            flames.Sprite = art.Standing("fire");
            var scale = b.Transform.LocalScale;
            flames.Transform.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1);
            float top = picture.Sprite is { } s ? s.Size.Y * 0.55f : 0.5f;
            flames.Transform.LocalPosition = new Vector3(0, top, 0);
            flames.SortingOrder = picture.SortingOrder + 2;
        }
        else if (!b.isBurning && fire != null) fire.SceneObject.Destroy();
    }

    /// <summary>A building broken down: it stands as a site again, to be built anew.</summary>
    public void ShowBroken(Building b)
    {
        b.Transform.Find(FireName)?.SceneObject.Destroy();
        ShowSite(b);
        b.GetComponent<SpriteRenderer>()!.Color = new Color(0.55f, 0.5f, 0.45f, 0.9f);
    }
}
