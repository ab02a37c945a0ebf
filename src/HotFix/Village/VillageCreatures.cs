using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What the village's people and dogs are made of: the generated skeletons, the animator controllers that
/// carry the shell's action states and the task trees of their AI (text assets of the stream "Configs"),
/// each loaded once per village and shared by every creature of its kind. It also answers the AI's
/// questions about places: a field to plough, a home, a spot to wander to, a pet's person.
/// </summary>
public sealed class VillageCreatures
{
    public const string VillagerStates = "Villager.controller";
    public const string DogStates = "Dog.controller";
    public const string VillagerAI = "Villager.tree";
    public const string DogAI = "Dog.tree";
    public const float VillagerSpeed = 1.1f;
    public const float DogSpeed = 1.8f;
    const float WanderRange = 3f;
    const float FieldRange = 12f;
    const int Attempts = 12;
    /// <summary>The longest walks to a field and to a wandering spot: a way round a pond is fine, one round the village is not.</summary>
    const float FieldWalk = 20f, WanderWalk = 6f;
    /// <summary>Where a person stops in front of a house, below the middle of its lower edge.</summary>
    const float DoorStep = 0.35f;

    readonly VillageMap m_map;
    readonly ArmatureData m_villagerBody = CreatureArmatures.Villager();
    readonly ArmatureData m_dogBody = CreatureArmatures.Dog();
    readonly List<Vector2> m_fieldCells = new List<Vector2>();
    AnimatorController m_villagerStates = null!;
    AnimatorController m_dogStates = null!;
    TaskTreeAsset m_villagerAI = null!;
    TaskTreeAsset m_dogAI = null!;

    VillageCreatures(VillageMap map) => m_map = map;

    /// <summary>The village's walkable ground; null while the map is being built.</summary>
    public VillageNavigation? navigation => m_map.navigation;

    /// <summary>Loads the assets and installs the AI's action handlers.</summary>
    public static VillageCreatures Load(VillageMap map, Config config)
    {
        var kit = new VillageCreatures(map)
        {
            m_villagerStates = Controller(VillagerStates, SMBName.REST, SMBName.WALK, SMBName.FARM),
            m_dogStates = Controller(DogStates, SMBName.REST, SMBName.WALK, SMBName.BARK, SMBName.ROLL),
            m_villagerAI = TaskTreeLoader.Load(Text(VillagerAI), VillagerAI),
            m_dogAI = TaskTreeLoader.Load(Text(DogAI), DogAI),
        };
        foreach (var f in config.mapFeatures!)
        {
            if (f.kind != MapFeature.Field) continue;
            for (int y = f.row; y < f.row + f.height; y++)
                for (int x = f.column; x < f.column + f.width; x++)
                    kit.m_fieldCells.Add(new Vector2(x + 0.5f, y + 0.5f));
        }
        CreatureActions.Install();
        return kit;
    }

    /// <summary>A controller asset that has the states the rules switch to by name.</summary>
    static AnimatorController Controller(string asset, params string[] states)
    {
        var controller = AnimatorControllerLoader.Load(Text(asset), asset);
        foreach (var state in states)
            if (controller.Layers[0].FindState(NameHash.Of(state)) is null)
                throw new InvalidDataException($"The animator controller '{asset}' has no state '{state}' in its first layer; the village's creatures are switched to it by name.");
        return controller;
    }

    static string Text(string name) =>
        (Meadowkin.Shell.Singleton.streamMgr.LoadFromConfig(name)
         ?? throw new InvalidDataException($"The village needs '{name}.txt' of the content stream '{StreamName.CONFIGS}'; rebuild the content.")).Text;

    public Role AddVillager(string name, Vector2 at)
    {
        var role = new SceneObject(name, m_map.root.Transform).AddComponent<Role>();
        role.Transform.LocalPosition = new Vector3(at, 0);
        role.m_roleName = name;
        role.m_identity = (int)ROLE_IDENTITY.VILLAGER;
        role.m_hp = role.m_maxHp = 100;
        role.SetBody(m_villagerBody, m_villagerStates, m_villagerAI, VillagerSpeed, this);
        return role;
    }

    public LiveStockInColony AddDog(Vector2 at)
    {
        var dog = new SceneObject("dog", m_map.root.Transform).AddComponent<LiveStockInColony>();
        dog.Transform.LocalPosition = new Vector3(at, 0);
        dog.m_hp = dog.m_maxHp = 40;
        dog.SetBody(m_dogBody, m_dogStates, m_dogAI, DogSpeed, this);
        return dog;
    }

    /// <summary>A field cell within reach of the person's home and a walk of it; the nearest field when none is.</summary>
    public Vector3 FieldSpot(Role role)
    {
        var from = role.Transform.Position;
        var home = HomeOf(role);
        var centre = home is null ? from : home.Transform.Position;
        if (m_fieldCells.Count == 0) return from;
        for (int i = 0; i < Attempts; i++)
        {
            var cell = m_fieldCells[SharedRandom.Range(0, m_fieldCells.Count)];
            var spot = new Vector3(cell.X + SharedRandom.Range(-0.3f, 0.3f), cell.Y + SharedRandom.Range(-0.3f, 0.3f), 0);
            if (Vector3.Distance(spot, centre) <= FieldRange && m_map.navigation.IsWithinWalk(from, spot, FieldWalk)) return spot;
        }
        var nearest = m_fieldCells[0];
        foreach (var cell in m_fieldCells)
            if (Vector2.DistanceSquared(cell, new Vector2(from.X, from.Y)) < Vector2.DistanceSquared(nearest, new Vector2(from.X, from.Y))) nearest = cell;
        return new Vector3(nearest, 0);
    }

    /// <summary>The step in front of the person's home, or where it stands when it has none.</summary>
    public Vector3 HomeSpot(Role role)
    {
        var home = HomeOf(role);
        if (home is null) return role.Transform.Position;
        var door = home.Transform.Position;
        return new Vector3(door.X + SharedRandom.Range(-0.4f, 0.4f), door.Y - DoorStep, 0);
    }

    /// <summary>A spot a few cells away, off the fields, that a short walk reaches; where it stands when none is found.</summary>
    public Vector3 WanderSpot(Creature creature)
    {
        var from = creature.Transform.Position;
        var navigation = m_map.navigation;
        for (int i = 0; i < Attempts; i++)
        {
            var spot = new Vector3(from.X + SharedRandom.Range(-WanderRange, WanderRange), from.Y + SharedRandom.Range(-WanderRange * 0.6f, WanderRange * 0.6f), 0);
            if (m_map.IsWalkable((int)MathF.Floor(spot.X), (int)MathF.Floor(spot.Y)) && navigation.IsWalkable(spot)
                && navigation.IsWithinWalk(from, spot, WanderWalk)) return spot;
        }
        return from;
    }

    /// <summary>Just behind the pet's person (the walk ends on the ground nearest it), or null when the pet has nobody.</summary>
    public Vector3? BesideOwner(LiveStockInColony pet)
    {
        var owner = OwnerOf(pet);
        if (owner is null) return null;
        var at = owner.Transform.Position;
        float behind = owner.m_facing == FACING.LEFT ? 0.7f : -0.7f;
        return new Vector3(at.X + behind, at.Y - 0.15f, 0);
    }

    /// <summary>Creatures standing still on ground that is blocked now walk to the walkable ground nearest them; walking ones find their way again themselves.</summary>
    public void StepOffBlockedGround()
    {
        foreach (var v in m_map.villagers) StepOff(v);
        foreach (var d in m_map.dogs) StepOff(d);
    }

    void StepOff(Creature creature)
    {
        if (!EngineObject.IsAlive(creature) || creature.isMoving) return;
        var at = creature.Transform.Position;
        if (m_map.navigation.IsWalkable(at) || !m_map.navigation.NearestWalkable(new Vector2(at.X, at.Y), out var off)) return;
        creature.WalkTo(new Vector3(off, 0), SMBName.REST);
    }

    /// <summary>The nearest house that people live in, chosen once.</summary>
    public Building? HomeOf(Role role)
    {
        if (EngineObject.IsAlive(role.m_home)) return role.m_home;
        var buildings = Config.inst.buildings!;
        Building? best = null;
        float bestDistance = float.MaxValue;
        foreach (var b in m_map.buildings)
        {
            if (!buildings.TryGetValue(b.id, out var row) || row.capacity <= 0) continue;
            float d = Vector3.DistanceSquared(b.Transform.Position, role.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return role.m_home = best;
    }

    /// <summary>The nearest living villager that no other pet keeps to (the nearest of all when every one has a pet), chosen once.</summary>
    public Role? OwnerOf(LiveStockInColony pet)
    {
        if (EngineObject.IsAlive(pet.m_owner) && !pet.m_owner!.isDead) return pet.m_owner;
        Role? best = null, bestTaken = null;
        float bestDistance = float.MaxValue, bestTakenDistance = float.MaxValue;
        foreach (var v in m_map.villagers)
        {
            if (!EngineObject.IsAlive(v) || v.isDead) continue;
            float d = Vector3.DistanceSquared(v.Transform.Position, pet.Transform.Position);
            if (HasPet(v, pet))
            {
                if (d < bestTakenDistance) (bestTaken, bestTakenDistance) = (v, d);
            }
            else if (d < bestDistance) (best, bestDistance) = (v, d);
        }
        return pet.m_owner = best ?? bestTaken;
    }

    bool HasPet(Role person, LiveStockInColony except)
    {
        foreach (var dog in m_map.dogs)
            if (!ReferenceEquals(dog, except) && EngineObject.IsAlive(dog) && ReferenceEquals(dog.m_owner, person)) return true;
        return false;
    }

    /// <summary>True when the straight way stays on walkable ground: on the map, out of the water and off the buildings.</summary>
    public bool IsClearWay(Vector3 from, Vector3 to) => m_map.navigation.IsClearLine(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
}
