namespace HotFix;

/// <summary>Why a creature's health changed; combat passes ENEMY.</summary>
public static class HP_CHANGE
{
    public const int NONE = 0;
    public const int ENEMY = 1;
    public const int HUNGER = 2;
    public const int COLD = 3;
    public const int HEAL = 4;
    public const int REST = 5;
}
