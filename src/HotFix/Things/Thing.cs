using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// Anything of the village that stands on the map: the root of the creature, building and resource types that
/// native code tests by name. A thing is in the open unless it shelters inside a building. Things people work
/// at answer the action states' questions: where a worker stands ("GetRolePos"), how near counts as there
/// ("GetPosSpotRadius"), and that a worker has left ("RemoveWorker").
/// </summary>
public class Thing : Behaviour
{
    /// <summary>How near its stand point a creature that ran there counts as arrived.</summary>
    public const float SpotRadius = 0.5f;

    /// <summary>The building the thing is inside, or null while it is out in the open.</summary>
    public Building? m_shelter;
    /// <summary>The village the thing belongs to; null while it is not in one.</summary>
    public Settlement? m_settlement;
    /// <summary>The thing's number in its village, unique among its things and kept when the village is saved.</summary>
    public int m_uid;

    public int uid => m_uid;

    /// <summary>What a thing is besides its kind, as the action states ask of any work thing; the village has no tea kiosks (8).</summary>
    public int specialLogic => 0;

    public bool IsInOpenArea() => m_shelter is null || m_shelter.IsDestroyed;

    public void EnterShelter(Building building) => m_shelter = building;

    public void LeaveShelter() => m_shelter = null;

    /// <summary>The script object itself, as the shell's script-bridged tasks ask for their owner.</summary>
    public Thing GetSelf() => this;

    public Transform footTrans => Transform;

    public Vector3 position => Transform.Position;

    /// <summary>Things are reached at their stand point, never aimed at from afar.</summary>
    public Transform? aimTrans => null;

    /// <summary>Where <paramref name="creature"/> stands to work at, visit or follow the thing.</summary>
    public Vector3 GetRolePos(ScriptBehaviour creature) => StandPointFor(creature.instance as Creature);

    public float GetPosSpotRadius(ScriptBehaviour creature) => SpotRadius;

    /// <summary>The action states tell the thing that <paramref name="creature"/> stopped working at it.</summary>
    public void RemoveWorker(ScriptBehaviour creature, bool giveUp)
    {
        if (creature.instance is Villager v) Release(v);
    }

    /// <summary>The stand point of <paramref name="creature"/> (of a visitor when it is null or not working here).</summary>
    public virtual Vector3 StandPointFor(Creature? creature) => Transform.Position;

    /// <summary>Frees the villager's place at the thing, if it had one.</summary>
    public virtual void Release(Villager villager) { }

    /// <summary>The walkable point nearest <paramref name="point"/>, so that walks end where they were meant to.</summary>
    protected Vector3 Walkable(Vector3 point)
    {
        var navigation = m_settlement?.navigation;
        if (navigation is null || navigation.IsWalkable(point)) return point;
        return navigation.NearestWalkable(new Vector2(point.X, point.Y), out var near) ? new Vector3(near, 0) : point;
    }
}
