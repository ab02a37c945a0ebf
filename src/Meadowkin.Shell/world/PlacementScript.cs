using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// The script members that build placement calls by name, and the reading of their boxed answers.
/// A missing member answers none, which reads as false or as "no id".
/// </summary>
internal static class PlacementScript
{
    public const string BuildingType = "Building";
    public const string ThingType = "Thing";
    public const string RawType = "Raw";

    public const string GetIsSpecificSpot = "get_isSpecificSpot";
    public const string GetId = "get_id";
    public const string SetBuildSpot = "set_buildSpot";
    public const string GetBuildSpot = "get_buildSpot";
    public const string FitToBuildSpot = "FitToBuildSpot";
    public const string IsInOpenArea = "IsInOpenArea";
    public const string GetRequireBuilding = "get_requireBuilding";
    public const string SetRequireBuilding = "SetRequireBuilding";
    public const string ShowErrorReportWindow = "ShowErrorReportWindow";
    public const string BuildSpots = "buildSpots";

    public static HotFixMgr Host => Singleton.hotFixMgr;

    /// <summary>The first script carrier on the object or its parents; none when it is missing or destroyed.</summary>
    public static ScriptBehaviour? CarrierOf(SceneObject o)
    {
        var carrier = o.GetComponentInParent<ScriptBehaviour>();
        return EngineObject.IsNull(carrier) || carrier!.instance is null ? null : carrier;
    }

    public static bool Is(ScriptBehaviour? carrier, string typeName) => !EngineObject.IsNull(carrier) && Host.CheckType(carrier, typeName);

    public static object? Call(ScriptBehaviour carrier, string member) => Host.Invoke(carrier, member, ScriptDomain.NoArguments);

    public static bool CallBool(ScriptBehaviour carrier, string member) => Call(carrier, member) switch
    {
        null => false,
        bool b => b,
        var other => throw new InvalidCastException(
            $"{carrier.SceneObject.Name}: {member} of {carrier} returned {ScriptMethod.DescribeValue(other)}, not a bool."),
    };

    /// <summary>A kind id, boxed as a signed or unsigned 32-bit integer; false when the member is missing.</summary>
    public static bool TryCallId(ScriptBehaviour carrier, string member, out uint id)
    {
        switch (Call(carrier, member))
        {
            case null: id = 0; return false;
            case uint u: id = u; return true;
            case int i: id = unchecked((uint)i); return true;
            case var other:
                throw new InvalidCastException(
                    $"{carrier.SceneObject.Name}: {member} of {carrier} returned {ScriptMethod.DescribeValue(other)}, not a 32-bit id.");
        }
    }

    /// <summary>The spot a thing remembers ("get_buildSpot"); none when it remembers none or the spot is gone.</summary>
    public static BuildSpot? RememberedSpot(ScriptBehaviour thing) => Call(thing, GetBuildSpot) switch
    {
        null => null,
        BuildSpot spot => EngineObject.IsNull(spot) ? null : spot,
        var other => throw new InvalidCastException(
            $"{thing.SceneObject.Name}: {GetBuildSpot} of {thing} returned {ScriptMethod.DescribeValue(other)}, not a BuildSpot."),
    };
}
