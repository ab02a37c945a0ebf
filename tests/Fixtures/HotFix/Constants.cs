/*
 * Named constants grouped by subject, for lookup by type and member name. A const is stored as a
 * literal in metadata, so it can be read without initialising its type; ActionName checks this
 * with a static constructor that throws. HP_CHANGE also holds a field that is not a const, and
 * mixes float with int.
 */
using System;

namespace HotFix;

public static class ActionName
{
    // The generated creature armatures' clip names, so the states play real clips in the tests.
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

    // Reading a constant by name must not run anything of the type.
    static ActionName() => throw new InvalidOperationException("ActionName's static constructor ran");
}

public static class SMB_FILTER
{
    public const int NONE = 0;
    public const int MOVE = 1;
}

public static class SEASON
{
    public const int SPRING = 0;
    public const int SUMMER = 1;
    public const int AUTUMN = 2;
    public const int WINTER = 3;
}

public static class StreamName
{
    public const string AllDll = "AllDll";
    /// <summary>
    /// Member name and value differ in case here, so one can't be used for the other.
    /// </summary>
    public const string CONFIGS = "Configs";
    public const string SOUND = "Sound";
    public const string ICONS = "Icons";
    public const string Effect = "Effect";
    public const string ITEM = "Item";
}

public static class WeatherType
{
    /// <summary>
    /// Values start at 1, so a default int of 0 matches neither weather.
    /// </summary>
    public const int RAIN = 1;
    public const int SNOW = 2;
}

public static class HP_CHANGE
{
    public const float HEAL = 1.5f;
    public const int ENEMY = 7;
    /// <summary>
    /// Filled only when the type is initialised, so metadata holds no literal for it.
    /// </summary>
    public static readonly int Computed = Environment.ProcessorCount;
}
