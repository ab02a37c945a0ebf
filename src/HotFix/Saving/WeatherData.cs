namespace HotFix;

/// <summary>The weather as plain data (<see cref="WeatherType"/> values): the weather shown, the one the next spell brings, and the snow lying.</summary>
public sealed class WeatherData
{
    public int now = WeatherType.CLEAR;
    public int next = WeatherType.CLEAR;
    public bool snowOnGround;
}
