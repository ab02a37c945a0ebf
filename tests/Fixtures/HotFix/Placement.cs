using System.Collections.Generic;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>A building that records what placement asks of it; its fit moves it onto the remembered spot.</summary>
public class House : Building
{
    public static List<string> trace = new List<string>();

    public bool isSpecificSpot { get; set; }
    // Its kind id is the thing's own "id".

    BuildSpot m_spot;

    public BuildSpot buildSpot
    {
        get => m_spot;
        set
        {
            trace.Add("set_buildSpot:" + (value == null ? "none" : value.SceneObject.Name));
            m_spot = value;
        }
    }

    protected override void OnCreate() => openArea = true;

    public void FitToBuildSpot()
    {
        trace.Add("fit:" + m_spot.SceneObject.Name);
        Transform.Position = m_spot.Transform.Position;
        m_spot.SetFit(true);
    }
}

/// <summary>A house kind whose id comes boxed unsigned, as the spot's ids are.</summary>
public class Mill : Building
{
    public new uint id { get; set; }
    public BuildSpot buildSpot { get; set; }
    protected override void OnCreate() => openArea = true;
}

/// <summary>A raw resource that needs a building of one kind and records the one bound to it.</summary>
public class Ore : Raw
{
    public static List<string> trace = new List<string>();

    public int requireBuilding { get; set; }

    public void SetRequireBuilding(ScriptBehaviour building) => trace.Add("bound:" + building.SceneObject.Name);
}

/// <summary>A placeable script component that is not a thing.</summary>
public class Signpost : Behaviour { }
