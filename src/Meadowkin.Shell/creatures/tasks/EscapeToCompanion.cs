using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>Flees to a companion; the script handler's work ("EscapeToCompanion").</summary>
public class EscapeToCompanion : HotfixAction
{
    public SharedObjectList m_targets = new();

    public override void OnAwake()
    {
        ActionType = "EscapeToCompanion";
        base.OnAwake();
    }
}
