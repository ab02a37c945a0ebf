using System;

namespace HotFix;

public static class ActionName
{
    public const string IDLE = "Idle";
    public const string WALK = "Walk";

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
    public const string CONFIGS = "Configs";
    public const string SOUND = "Sound";
    public const string ICONS = "Icons";
    public const string Effect = "Effect";
    public const string ITEM = "Item";
}

public static class WeatherType
{
    public const int RAIN = 1;
    public const int SNOW = 2;
}

public static class HP_CHANGE
{
    public const float HEAL = 1.5f;
    public const int ENEMY = 7;
    public static readonly int Computed = Environment.ProcessorCount;
}
