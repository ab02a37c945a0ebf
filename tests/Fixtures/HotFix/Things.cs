using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix;

public class Thing : Behaviour
{
    public bool openArea;
    public bool IsInOpenArea() => openArea;
    public int Damage(int amount, float scale) => (int)(amount * scale);

    /// <summary>Where the thing stands: its scene object's world position.</summary>
    public Vector3 position => Transform.Position;
}

/// <summary>What the AI tasks read from a creature by name.</summary>
public partial class Creature : Thing
{
    public bool visible { get; set; }
    public bool isDie { get; set; }
    public float moveSpeed { get; set; }
    public float hp { get; set; }
    public float hpMax { get; set; }
    public int atkRangeType { get; set; }
    public float constitution { get; set; }
    public Meadowkin.Shell.ROLE_IDENTITY identity { get; set; }

    // Components are made without their constructors: defaults are set here.
    protected override void OnCreate()
    {
        visible = true;
        moveSpeed = 1f;
        hp = hpMax = 100f;
        atkRangeType = 1;
    }

    /// <summary>A transform of its own for the feet; the creature's own transform without one.</summary>
    public Transform foot;
    public Transform footTrans => foot ?? Transform;

    public TaskTreeComponent behaviorTree => GetComponent<TaskTreeComponent>();
}

public partial class Role : Creature { }
public class LiveStockInColony : Creature { }

public class BuildingInfo
{
    public int durable;
}

/// <summary>What the AI tasks read from a building by name.</summary>
public partial class Building : Thing
{
    public float durable { get; set; }
    public BuildingInfo info { get; set; }

    protected override void OnCreate()
    {
        durable = 100f;
        info = new BuildingInfo { durable = 100 };
    }
}

public class Raw : Thing { }
