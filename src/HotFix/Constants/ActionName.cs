namespace HotFix;

/// <summary>
/// The armature clips the action states play, named as the generated creature skeletons name them;
/// collecting states append "1" or "2".
/// </summary>
public static class ActionName
{
    public const string IDLE = "idle";
    public const string WALK = "walk";
    public const string RUN = "run";
    public const string SLEEP = "sleep";
    public const string DIE = "die";
    public const string COLLECT = "collect";
    public const string PLOUGH = "plough";
    public const string BUILD = "build";
    public const string FELL = "fell";
    public const string MINE = "mine";
    public const string ATTACK = "attack";
    public const string ATTACK_BLADE = "attack_blade";
    public const string ATTACK_LANCE = "attack_lance";
    public const string ATTACK_ARROW = "attack_arrow";
}
