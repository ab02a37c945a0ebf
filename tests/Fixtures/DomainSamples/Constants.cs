using System;

namespace Samples;

/// <summary>Read by name without running anything: the static constructor would throw.</summary>
public static class Constants
{
    public const string IDLE = "Idle";
    public const int MAX = 7;
    public const float SPEED = 1.5f;
    public static readonly int NotConstant = 3;

    static Constants() => throw new InvalidOperationException("the static constructor of Constants ran");
}
