using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// Finds the nearest building of a kind; the search itself is the script handler's ("SearchMinBuildings"),
/// which measures candidates with <see cref="GetSpecificValue"/>.
/// </summary>
public class SearchMinBuildings : HotfixAction
{
    public enum Condition
    {
        distance = 0,
    }

    public enum BuildingTargetType
    {
        All = 0,
        SECURITY = 1,
        HOUSING = 2,
        OTHER = 3,
    }

    public enum BuildCondition
    {
        All = 0,
        Complete = 1,
    }

    public SharedObjectList m_targets = new();
    public BuildingTargetType m_targetType;
    public Condition m_condition;
    public BuildCondition m_buildCondition;
    /// <summary>The best value so far; the script handler resets it per search.</summary>
    public float m_min;

    public override void OnAwake()
    {
        ActionType = "SearchMinBuildings";
        base.OnAwake();
    }

    /// <summary>
    /// For <see cref="Condition.distance"/> the distance between this tree's scene object and the
    /// building's; NaN for any other condition, a missing building or a tree without a scene object.
    /// </summary>
    public float GetSpecificValue(ScriptBehaviour? tgtBuilding)
    {
        if (m_condition != Condition.distance) return float.NaN;
        var own = SceneObject;
        if (EngineObject.IsNull(own) || EngineObject.IsNull(tgtBuilding)) return float.NaN;
        return Vector3.Distance(own!.Transform.Position, tgtBuilding!.Transform.Position);
    }
}
