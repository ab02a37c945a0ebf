using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// What villagers need and what lack of it does. Hunger grows by the minute (slower asleep) and a meal at the
/// store stills it with food of the stock (what spoils soonest first; more in the cold). A starving, homeless,
/// cold or sick villager works slower; starving too long or sleeping cold too many nights makes it leave.
/// In winter each house burns wood each day, and a house without wood is cold. Illness comes by chance with the
/// season (more often to the cold) and passes sooner with herbs.
/// </summary>
public sealed class Needs
{
    readonly Settlement m_village;

    public Needs(Settlement village) => m_village = village;

    GameSettings settings => m_village.settings;

    /// <summary>Portions a meal takes in the current season.</summary>
    public float mealPortions => settings.mealFood * m_village.calendar.season.meal;

    public bool IsHungry(Villager v) => v.hunger >= settings.hungryAt;

    /// <summary>Whether a meal can be had: there is food in store.</summary>
    public bool CanEat => m_village.stock.food > 0;

    public void OneMinute()
    {
        float perMinute = settings.hungerPerHour / 60f;
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft) continue;
            float rate = v.currStateName == SMBName.SLEEP ? perMinute * settings.sleepHungerFactor : perMinute;
            v.SetHunger(v.hunger + rate);
        }
    }

    public void OneHour()
    {
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft) continue;
            v.AddStarvingHours(v.isStarving ? 1 : 0);
            if (v.isSick) v.Recover(1);
            v.RecalculateTemperature();
        }
        if (m_village.calendar.hour == settings.wakeHour) CountColdNights();
    }

    public void OneDay()
    {
        BurnFuel();
        var season = m_village.calendar.season;
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft || v.isSick) continue;
            float chance = season.sickChance * (v.isCold ? 2f : 1f);
            if (chance > 0 && Meadowkin.Engine.SharedRandom.Value < chance)
            {
                v.FallIll(settings.sickHours);
                m_village.events.Say($"{v.villagerName}病了，在家休养" + (m_village.stock.Count(m_village.herbs) >= settings.herbsPerCure ? "，草药能让他好得快些" : "，有草药会好得快些"));
            }
        }
    }

    /// <summary>
    /// Eats a meal: food from the stock, what spoils soonest first, until the meal's portions are had; hunger
    /// falls by the share of the meal eaten. The portions eaten.
    /// </summary>
    public float Eat(Villager v)
    {
        float wanted = mealPortions, had = 0;
        var stock = m_village.stock;
        while (had < wanted)
        {
            var food = SoonestSpoiling(stock);
            if (food is null) break;
            int units = Math.Max(1, (int)MathF.Ceiling((wanted - had) / food.food));
            had += stock.Take(food.index, units) * food.food;
        }
        float share = MathF.Min(1f, had / wanted);
        v.SetHunger(v.hunger - 100f * share);
        if (!v.isStarving) v.AddStarvingHours(0);
        return had;
    }

    static ResourceRow? SoonestSpoiling(Stockpile stock)
    {
        ResourceRow? best = null;
        foreach (var r in stock.rows)
            if (r.isFood && stock.Count(r.index) > 0 && (best is null || r.spoil > best.spoil)) best = r;
        return best;
    }

    /// <summary>A sick villager resting at home takes herbs when there are some: it is well much sooner.</summary>
    public bool TakeHerbs(Villager v)
    {
        if (!v.isSick || m_village.stock.Count(m_village.herbs) < settings.herbsPerCure) return false;
        m_village.stock.Take(m_village.herbs, settings.herbsPerCure);
        v.Recover(Math.Max(0, v.data.sickHours - settings.sickHoursWithHerbs));
        return true;
    }

    /// <summary>How fast <paramref name="v"/> works at <paramref name="job"/> now: its state, its tool, its skill, the weather.</summary>
    public float SpeedOf(Villager v, JobRow job)
    {
        float speed = 1f;
        if (v.isStarving) speed *= settings.starvingSpeed;
        if (v.isHomeless) speed *= settings.homelessSpeed;
        if (v.isCold) speed *= settings.coldSpeed;
        if (job.outdoor) speed *= m_village.weather.outdoor;
        if (v.holdsIronTool) speed *= 1f + settings.toolBonus + m_village.research.toolBonus;
        return speed * (1f + v.workBuff);
    }

    void BurnFuel()
    {
        float perHouse = m_village.calendar.season.fuel;
        foreach (var b in m_village.buildings.all)
        {
            if (!b.isBuilt || b.row.fuel <= 0) continue;
            if (perHouse <= 0 || m_village.people.Residents(b) == 0)
            {
                b.data.cold = false;
                continue;
            }
            int wood = (int)MathF.Ceiling(b.row.fuel * perHouse);
            b.data.cold = m_village.stock.Take(m_village.wood, wood) < wood;
        }
    }

    /// <summary>At getting up: a night out in the winter air or in a cold house counts; a warm one ends the count.</summary>
    void CountColdNights()
    {
        bool winter = m_village.calendar.season.fuel > 0;
        foreach (var v in m_village.people.villagers)
        {
            if (v.hasLeft) continue;
            var home = v.home;
            v.CountColdNight(winter && (home is null || home.data.cold));
        }
    }
}
