namespace Meadowkin.Shell;

/// <summary>Whether the war has ended and how; the script handler decides ("WarIsOver") and writes <see cref="m_warResult"/>.</summary>
public class WarIsOver : HotfixAction
{
    public enum WarResult
    {
        Doom = 0,
        Win = 1,
        Lose = 2,
    }

    public WarResult m_warResult;

    public override void OnAwake()
    {
        ActionType = "WarIsOver";
        base.OnAwake();
    }
}
