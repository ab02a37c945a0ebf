namespace Meadowkin.Platform.Analytics;

/// <summary>
/// Supplies properties that are attached to every analytics event at the moment it is tracked (the player's
/// level, the season), as opposed to the fixed super-properties set once.
/// </summary>
public interface IDynamicSuperProperties
{
    /// <summary>The properties to add now; null adds none.</summary>
    IDictionary<string, object>? GetDynamicSuperProperties();
}
