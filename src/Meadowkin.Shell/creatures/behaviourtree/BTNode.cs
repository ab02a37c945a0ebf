namespace BehaviourTree;

/// <summary>A node of a behaviour tree, ticked explicitly by its owner; there is no scheduler.</summary>
public abstract class BTNode
{
    public abstract BT_STATE Tick();

    internal static float ScaledNow => (float)Meadowkin.Engine.Engine.Current.Clock.Time;
    internal static float UnscaledNow => (float)Meadowkin.Engine.Engine.Current.Clock.RealTime;
    internal static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private protected static ArgumentNullException MissingCallback(string node, string parameter) =>
        new(parameter, node + " needs its callback: a tree must not be built with one missing.");
}
