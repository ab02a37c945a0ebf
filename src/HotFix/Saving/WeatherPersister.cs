using Meadowkin.Shell;

namespace HotFix;

/// <summary>The weather as plain data (<see cref="WeatherType"/> values).</summary>
public sealed class WeatherData
{
    public int now = WeatherType.CLEAR;
    public int next = WeatherType.CLEAR;
    public bool snowOnGround;
}

/// <summary>The weather shown, the one the next spell brings, and the snow lying.</summary>
public sealed class WeatherPersister : VillagePersister
{
    readonly VillageWeather? m_weather;
    public WeatherData data = new WeatherData();

    public WeatherPersister(VillageWeather weather) : base(SaveKind.weather) => m_weather = weather;

    public WeatherPersister() : base(SaveKind.weather) { }

    public override Data SaveData()
    {
        data = m_weather!.Snapshot();
        return new Data<WeatherData>(data);
    }

    public override void LoadData(Data loaded) => data = loaded.As<Data<WeatherData>>().value ?? throw new InvalidDataException("The weather record is empty.");
}
