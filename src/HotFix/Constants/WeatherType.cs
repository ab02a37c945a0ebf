namespace HotFix;

/// <summary>Weather values; the weather manager spawns its effects from these numbers.</summary>
public static class WeatherType
{
    public const int CLEAR = 0;
    public const int WIND = 1;
    public const int LIGHT_RAIN = 2;
    public const int RAIN = 3;
    public const int HEAVY_RAIN = 4;
    public const int HAIL = 5;
    public const int HEAT = 6;
    public const int SNOW = 7;
    public const int HEAVY_SNOW = 8;
    public const int CLOUDY = 9;
}
