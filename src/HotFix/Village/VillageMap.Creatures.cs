using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

// The village's people and dogs on the map.
public sealed partial class VillageMap
{
    /// <summary>A villager of the data, where its data says it stands, joined to the village.</summary>
    public Villager SpawnVillager(VillagerData data)
    {
        var v = new SceneObject(data.name, root.Transform).AddComponent<Villager>();
        v.Transform.LocalPosition = new Vector3(data.x, data.y, 0);
        v.Init(data, m_village);
        v.SetBody(kit.villagerBody, kit.villagerStates, kit.villagerAI, v.m_fighter!.speed);
        v.m_look = VillagerLook.Add(v, art);
        // A saved villager may come back carrying a load.
        v.m_look.ShowLoad(v);
        HealthBar.Add(v, art);
        m_village.people.AddVillager(v);
        m_village.NoteUid(data.uid);
        return v;
    }

    public LiveStockInColony SpawnDog(Vector2 at) => AddDog(m_village.NewUid(), at);

    /// <summary>A saved dog, where it stood, with its health.</summary>
    public LiveStockInColony SpawnSavedDog(DogData data)
    {
        var dog = AddDog(data.uid, new Vector2(data.x, data.y));
        data.health.ApplyTo(dog);
        m_village.NoteUid(data.uid);
        return dog;
    }

    LiveStockInColony AddDog(int uid, Vector2 at)
    {
        var dog = new SceneObject("dog", root.Transform).AddComponent<LiveStockInColony>();
        dog.Transform.LocalPosition = new Vector3(at, 0);
        dog.m_settlement = m_village;
        dog.m_uid = uid;
        var row = m_village.config.Fighter(FighterRow.Dog);
        dog.SetFighter(row, 0);
        dog.SetBody(kit.dogBody, kit.dogStates, kit.dogAI, row.speed);
        HealthBar.Add(dog, art);
        m_village.people.AddDog(dog);
        return dog;
    }

    /// <summary>Creatures standing still on ground that is blocked now walk to the walkable ground nearest them; walking ones find their way again themselves.</summary>
    public void StepOffBlockedGround()
    {
        foreach (var v in m_village.people.villagers) StepOff(v);
        foreach (var d in m_village.people.dogs) StepOff(d);
    }

    void StepOff(Creature creature)
    {
        if (!EngineObject.IsAlive(creature) || creature.isMoving || !creature.visible) return;
        var at = creature.Transform.Position;
        if (navigation.IsWalkable(at) || !navigation.NearestWalkable(new Vector2(at.X, at.Y), out var off)) return;
        creature.SetDestination(new Vector3(off, 0), null);
    }
}
