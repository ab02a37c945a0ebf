using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix;

public partial class Thing : Behaviour
{
    public bool openArea;
    public bool IsInOpenArea() => openArea;
    public int Damage(int amount, float scale) => (int)(amount * scale);

    Vector3? m_position;

    /// <summary>Where the thing stands: its scene object's world position unless a test sets one.</summary>
    public Vector3 position
    {
        get => m_position ?? Transform.Position;
        set => m_position = value;
    }

    /// <summary>A transform of its own for the feet; the thing's own transform without one.</summary>
    public Transform foot;
    public Transform footTrans => foot ?? Transform;
}

/// <summary>What the AI tasks read from a creature by name.</summary>
public partial class Creature : Thing
{
    public bool isDie { get; set; }
    public float moveSpeed { get; set; }
    public float hp { get; set; }
    public float hpMax { get; set; }
    public int atkRangeType { get; set; }
    public float constitution { get; set; }

    // Components are made without their constructors: defaults are set here (see also the action states' part).
    void SetTaskDefaults()
    {
        moveSpeed = 1f;
        hp = hpMax = 100f;
        atkRangeType = 1;
    }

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
