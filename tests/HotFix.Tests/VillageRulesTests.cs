/*
 * Tries the village's rules for farming, places, meals, arrivals, building, research, goals and
 * stores against a running game. Each test starts its own Launch, enters a village through Still,
 * and then reaches the game's types, fields and methods by name through launch.Mgr, launch.Get and
 * village.Call. A member renamed in the game therefore fails when the tests run, not when they are
 * built. Hunger, season and stock are often set directly, so that a case need not be played out
 * first. Results come back as boxed objects, so an expected literal must have the numeric type of
 * the value it is compared with.
 */
using System.Collections;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix.Tests;

/// <summary>
/// The village's rules that decide a game, each tried on a real village with its creatures held still: the
/// rules are called by name as its systems call them.
/// </summary>
public sealed class VillageRulesTests
{
    /// <summary>The village entered with every creature's tree stopped: nothing but the test moves it.</summary>
    internal static Village Still(Launch launch)
    {
        // The village is entered first because its creatures exist only then. A creature without a
        // TaskTreeComponent would fail here with a null reference rather than go on moving
        // unnoticed during a test.
        var village = Village.Enter(launch, quiet: true);
        foreach (var c in village.Creatures) c.SceneObject.GetComponent<TaskTreeComponent>()!.Enabled = false;
        launch.Ticks(2);
        return village;
    }

    /// <summary>
    /// Finds the season's row in the config by its name field, since the field rules take the row
    /// itself and not a number. First throws when no season has that name, so a misspelt name
    /// cannot pass as a season without work.
    /// </summary>
    static object Season(Launch launch, string name) =>
        ((IList)launch.Mgr.GetField(Meadowkin.Shell.Singleton.config!, "seasons")!).Cast<object>().First(s => (string)launch.Mgr.GetField(s, "name")! == name);

    /// <summary>
    /// Turns a resource's key into the index that the stock's Count, Add and Take expect. It is
    /// looked up in the config's row rather than written out, so the tests do not depend on the
    /// order of the resources.
    /// </summary>
    static int Resource(Launch launch, string key) => (int)launch.Mgr.GetField(launch.Mgr.Invoke(Meadowkin.Shell.Singleton.config!, "Resource", [key])!, "index")!;

    /// <summary>
    /// The crop's cycle as the static rules of HotFix.Fields drive it: fallow, growing, ripe and
    /// fallow again. Work moves it on by a worker's minutes in a season, Grow by growth, and Frost
    /// ends it early.
    /// </summary>
    public sealed class Fields
    {
        /// <summary>
        /// Walks one field through a whole cycle in order. Each part starts from the stage the part
        /// before it left behind, so the steps cannot be rearranged or tried alone.
        /// </summary>
        [Fact]
        public void A_field_is_sown_only_in_spring_grows_by_season_and_weather_and_is_cut_only_in_autumn()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var fields = launch.Domain.RequireType("HotFix.Fields");
            var field = ((IEnumerable)launch.Get(village.Part("buildings"), "all")!).Cast<Behaviour>().First(b => (bool)launch.Get(b, "isField")!);
            var crop = launch.Mgr.GetField(launch.Get(field, "data")!, "crop")!;
            string Stage() => launch.Mgr.GetField(crop, "stage")!.ToString()!;
            // Work returns the grain that the minutes brought in, so sowing gives 0 and only
            // cutting gives more. The season is passed in, which lets a test change season from
            // one call to the next without touching the calendar.
            int Work(string season, float minutes) => (int)launch.Mgr.InvokeStatic(fields, "Work", [field, Season(launch, season), minutes, 0f])!;
            bool HasWork(string season) => (bool)launch.Mgr.InvokeStatic(fields, "HasWork", [field, Season(launch, season)])!;
            int cells = (int)launch.Mgr.InvokeStatic(fields, "Cells", [field])!;

            // Fallow: only spring sows it.
            Assert.Equal("fallow", Stage());
            foreach (var season in new[] { "夏", "秋", "冬" }) Assert.False(HasWork(season), season);
            Assert.True(HasWork("春"));
            // Ten hours of work in the wrong season must leave no trace. cellsDone is checked as
            // well as the result, because sowing returns 0 even when it succeeds.
            Assert.Equal(0, Work("夏", 600));
            Assert.Equal(0, launch.Mgr.GetField(crop, "cellsDone"));
            // Six minutes are enough for one cell, so as many calls as the field has cells sow all
            // of it. Only then does the stage turn to growing.
            for (int i = 0; i < cells; i++) Assert.Equal(0, Work("春", 6));
            Assert.Equal("growing", Stage());
            Assert.Equal(cells, launch.Mgr.GetField(crop, "sown"));

            // It grows by the hour as much as season and weather give; winter's 0 stops it.
            Assert.False((bool)launch.Mgr.InvokeStatic(fields, "Grow", [field, 0f])!);
            Assert.Equal(0f, launch.Mgr.GetField(crop, "growth"));
            // The crop needs 70 hours of growth at a rate of 1. The first 69 calls return false,
            // and the 70th, on the next line, returns true because that is the step that makes it
            // ripe.
            for (int hour = 0; hour < 69; hour++) Assert.False((bool)launch.Mgr.InvokeStatic(fields, "Grow", [field, 1f])!);
            Assert.True((bool)launch.Mgr.InvokeStatic(fields, "Grow", [field, 1f])!);
            Assert.Equal("ripe", Stage());

            // Ripe in summer it waits; autumn cuts it cell by cell, each cell's grain for a farmer to carry.
            Assert.False(HasWork("夏"));
            Assert.True(HasWork("秋"));
            // An untended cell gives 5 grain, so a field of 12 cells would give 60. Cutting the
            // last cell returns the field to fallow, ready to be sown again.
            int grain = 0;
            for (int i = 0; i < cells; i++) grain += Work("秋", 6);
            Assert.Equal(cells * 5, grain);
            Assert.Equal("fallow", Stage());
        }

        /// <summary>
        /// Needs the field sown, tended and ripened in that order, because care raises the yield of
        /// a crop that is already growing, and frost needs a crop to take.
        /// </summary>
        [Fact]
        public void Tending_adds_to_the_harvest_and_frost_takes_a_crop_still_standing()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var fields = launch.Domain.RequireType("HotFix.Fields");
            var field = ((IEnumerable)launch.Get(village.Part("buildings"), "all")!).Cast<Behaviour>().First(b => (bool)launch.Get(b, "isField")!);
            var crop = launch.Mgr.GetField(launch.Get(field, "data")!, "crop")!;
            int cells = (int)launch.Mgr.InvokeStatic(fields, "Cells", [field])!;
            int Work(string season, float minutes) => (int)launch.Mgr.InvokeStatic(fields, "Work", [field, Season(launch, season), minutes, 0f])!;
            // Sows the whole field, one cell for each call of 6 minutes. The summer work that
            // follows counts as tending only because the crop is growing by then; a fallow field
            // refuses summer work.
            for (int i = 0; i < cells; i++) Work("春", 6);
            // Tending the whole field once makes it yield half as much again.
            for (int i = 0; i < cells; i++) Work("夏", 4);
            Assert.Equal(1f, launch.Mgr.GetField(crop, "care"));
            // Seventy hours at a rate of 1 are just enough to ripen the crop, so the autumn call
            // that follows cuts instead of finding nothing to do.
            for (int hour = 0; hour < 70; hour++) launch.Mgr.InvokeStatic(fields, "Grow", [field, 1f]);
            // One cell gives 5 grain untended. With care at 1 that is 5 × 1.5 = 7.5, and the cell
            // hands out 8 whole units.
            Assert.Equal(8, Work("秋", 6));

            // Winter comes with most of it still standing: it is lost.
            Assert.True((bool)launch.Mgr.InvokeStatic(fields, "Frost", [field])!);
            // Frost returns true only when it took a crop. The field is fallow after the first
            // call, so the second finds nothing and returns false.
            Assert.Equal("fallow", launch.Mgr.GetField(crop, "stage")!.ToString());
            Assert.False((bool)launch.Mgr.InvokeStatic(fields, "Frost", [field])!);
        }
    }

    /// <summary>
    /// The places where creatures gather: how much one gives, how its picture follows its amount,
    /// when it grows back, and which job may work it in which season.
    /// </summary>
    public sealed class Places
    {
        /// <summary>A place's row key, the season it is tried in, and whether it grows back then.</summary>
        [Theory]
        [InlineData("tree", 1u, true)]
        [InlineData("tree", 4u, false)]
        [InlineData("meadow", 3u, false)]
        [InlineData("rock", 2u, false)]
        public void A_place_worked_out_shows_spent_and_grows_back_only_in_its_seasons(string key, uint season, bool grows)
        {
            // The seasons tried here are the numbers 1 to 4 that Regrow takes. CanBeWorked and the
            // calendar's seasonIndex count from 0 instead, with 3 for winter, so the two must not
            // be mixed up.
            using var launch = new Launch();
            var village = Still(launch);
            // Hidden places are passed over, so the test works on one that is in play. First
            // throws if the map shows no such place.
            var place = ((IEnumerable)launch.Get(village.Part("places"), "all")!).Cast<Behaviour>()
                .First(p => (string)launch.Mgr.GetField(launch.Get(p, "row")!, "key")! == key && !(bool)launch.Get(p, "isHidden")!);
            var row = launch.Get(place, "row")!;
            // The amount at the start serves as the place's full amount, so it has to be read
            // before anything is taken.
            int full = (int)launch.Get(place, "amount")!;
            var picture = place.GetComponent<SpriteRenderer>()!;
            Assert.Equal((string)launch.Mgr.GetField(row, "sprite")!, picture.Sprite!.Name);
            // Take more than is left: only what is there comes away.
            Assert.Equal(full, village.Call(place, "Take", full + 5));
            Assert.True((bool)launch.Get(place, "isSpent")!);
            Assert.Equal((string)launch.Mgr.GetField(row, "spent")!, picture.Sprite!.Name);
            // A spent place gives 0 rather than going negative or failing.
            Assert.Equal(0, village.Call(place, "Take", 3));

            village.Call(place, "Regrow", season);
            // One call adds the row's regrow amount in a season that suits the place and nothing
            // in another. With a regrow of 2, a spent tree would hold 2 after one spring call and
            // would no longer be spent.
            int regrow = (int)launch.Mgr.GetField(row, "regrow")!;
            Assert.Equal(grows ? regrow : 0, launch.Get(place, "amount"));
            Assert.Equal(!grows, (bool)launch.Get(place, "isSpent")!);
            // Grown back to full it grows no further.
            for (int day = 0; day < 100; day++) village.Call(place, "Regrow", season);
            // After 101 calls in all, a place that grows has stopped at its full amount, and one
            // out of season is still at 0. This holds only while a hundred and one steps of regrow
            // are enough to fill the place.
            Assert.Equal(grows ? full : 0, launch.Get(place, "amount"));
        }

        /// <summary>
        /// Asks CanBeWorked about the same place under different conditions. Each refusal is paired
        /// with a case that differs in one argument and is allowed, so the refusal can come only
        /// from that argument.
        /// </summary>
        [Fact]
        public void Herbs_are_not_gathered_in_winter_and_fish_not_through_ice()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var config = village.Part("config");
            var places = ((IEnumerable)launch.Get(village.Part("places"), "all")!).Cast<Behaviour>().ToList();
            Behaviour Of(string key) => places.First(p => (string)launch.Mgr.GetField(launch.Get(p, "row")!, "key")! == key && !(bool)launch.Get(p, "isHidden")!);
            // Job turns the key into the config's job row, which is what the place compares. The
            // ice is passed in as a flag, so neither weather nor calendar has to be changed.
            bool Can(string key, string job, int seasonIndex, bool frozen) => (bool)village.Call(Of(key), "CanBeWorked", village.Call(config, "Job", job), seasonIndex, frozen)!;
            Assert.True(Can("herbs", "herbalist", 0, false));
            Assert.False(Can("herbs", "herbalist", 3, false));
            // Winter alone does not stop fishing; the ice does. The next line changes nothing but
            // the frozen flag.
            Assert.True(Can("fishing", "fisher", 3, false));
            Assert.False(Can("fishing", "fisher", 3, true));
            // The wrong job finds nothing there.
            Assert.False(Can("herbs", "fisher", 0, false));
        }
    }

    /// <summary>
    /// What a villager eats, what a meal costs in each season, and what going without leads to, up
    /// to leaving the village.
    /// </summary>
    public sealed class Hunger
    {
        [Fact]
        public void A_meal_stills_hunger_with_what_spoils_soonest_and_costs_more_in_winter()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var needs = village.Part("needs");
            var stock = village.Part("stock");
            var v = village.Villagers[0];
            int grain = Resource(launch, "grain"), berries = Resource(launch, "berries");
            // A single berry is less than a meal, so the villager has to go on to a second kind of
            // food. That shows both the order of eating and that a meal may be mixed.
            village.Give("berries", 1);
            village.Call(v, "SetHunger", 80f);
            Assert.True((bool)village.Call(needs, "IsHungry", v)!);
            // Counted before the meal, because the village already has grain of its own and only
            // the difference tells what was eaten.
            int grainBefore = (int)village.Call(stock, "Count", grain)!;
            // Two portions: the berry first, then a unit of grain.
            Assert.Equal(2f, village.Call(needs, "Eat", v));
            Assert.Equal(0, village.Call(stock, "Count", berries));
            Assert.Equal(grainBefore - 1, village.Call(stock, "Count", grain));
            Assert.Equal(0f, launch.Get(v, "hunger"));

            // In winter a meal takes half as much again.
            var calendar = village.Get(village.Game, "calendar")!;
            // The season is written straight into the calendar's data, and mealPortions follows it
            // at once: 2 portions × 1.5 = 3.
            launch.Mgr.SetField(launch.Get(calendar, "data")!, "seasonIndex", 3);
            Assert.Equal(3f, village.Get(needs, "mealPortions"));
        }

        /// <summary>
        /// Follows one villager from an empty store to its walk off the map. The normal speed has
        /// to be measured before hunger is set, as it is the yardstick for the halved one.
        /// </summary>
        [Fact]
        public void Without_food_a_villager_starves_works_at_half_speed_shows_it_and_leaves_by_the_gate()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var needs = village.Part("needs");
            var stock = village.Part("stock");
            // 10000 is simply more than the store holds. Take stops at zero, so this empties each
            // of the three foods whatever the village began with.
            foreach (var key in new[] { "grain", "fish", "berries" }) village.Call(stock, "Take", Resource(launch, key), 10000);
            var v = village.Villagers[1];
            var job = village.Call(village.Part("config"), "Job", "woodcutter")!;
            float speed = (float)village.Call(needs, "SpeedOf", v, job)!;
            village.Call(v, "SetHunger", 100f);
            Assert.Equal(0f, village.Call(needs, "Eat", v));
            Assert.True((bool)launch.Get(v, "isStarving")!);
            Assert.Equal(speed * 0.5f, (float)village.Call(needs, "SpeedOf", v, job)!, 3);
            // The mark over the villager's head is brought up to date by the hourly rule and not
            // by the failed meal, so an hour has to pass before the picture is checked.
            village.Call(needs, "OneHour");
            Assert.Equal("markHungry", v.Transform.Find("mark")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite?.Name);

            // A day and more of starving: it leaves, its home and job freed, and walks off the map.
            launch.Mgr.SetField(launch.Get(v, "data")!, "starvingHours", 29.5f);
            int population = (int)launch.Get(village.Part("people"), "population")!;
            village.Call(needs, "OneHour");
            // The hour of needs runs before the hour of people, so the hunger is counted when
            // people decides who goes. Only after both is hasLeft checked.
            village.Call(village.Part("people"), "OneHour");
            Assert.True((bool)launch.Get(v, "hasLeft")!);
            Assert.Null(launch.Get(v, "home"));
            Assert.Null(launch.Get(v, "job"));
            // The villager stops counting at once, though its object stays in the scene until it
            // has walked out. The two are therefore checked separately, the population here and
            // IsDestroyed below.
            Assert.Equal(population - 1, launch.Get(village.Part("people"), "population"));
            Assert.Contains("饿得受不了，离开了村庄", ((IEnumerable)launch.Get(village.Part("events"), "log")!).Cast<string>().Last());
            // Time runs ten times as fast so that the walk fits within the limit of 3000 ticks;
            // TickUntil fails with the given text if it does not.
            launch.Engine.Clock.TimeScale = 10;
            launch.TickUntil(() => v.IsDestroyed, 3000, "the villager's walk out by the gate");
        }
    }

    /// <summary>
    /// How the village gains and loses people: TryArrival brings one newcomer or returns null, and
    /// cold nights in winter drive villagers away.
    /// </summary>
    public sealed class People
    {
        /// <summary>
        /// Takes away one condition at a time, first the food and then the beds, so that each null
        /// from TryArrival has a single cause.
        /// </summary>
        [Fact]
        public void A_newcomer_comes_for_a_free_bed_and_food_enough_and_not_without_either()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var people = village.Part("people");
            var stock = village.Part("stock");
            int population = (int)launch.Get(people, "population")!;
            // A free bed has to be there from the start. Without it the refusal for want of food
            // would prove nothing.
            Assert.True((int)launch.Get(people, "freeBeds")! > 0);

            // Not without food for everyone and one more.
            int grain = Resource(launch, "grain");
            // Take returns what it really removed, and that amount is put back below, so the
            // village is as it was except for the newcomer.
            int had = (int)village.Call(stock, "Take", grain, 10000)!;
            Assert.Null(village.Call(people, "TryArrival"));
            village.Call(stock, "Add", grain, had);
            var newcomer = (Behaviour)village.Call(people, "TryArrival")!;
            Assert.Equal(population + 1, launch.Get(people, "population"));
            Assert.NotNull(launch.Get(newcomer, "home"));
            Assert.True((bool)launch.Get(newcomer, "isAuto")!);
            // The newcomer comes in by the gate.
            var gate = (System.Numerics.Vector2)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "gate")!;
            Assert.Equal(gate.X, newcomer.Transform.Position.X, 3);

            // Not once the beds are taken.
            while ((int)launch.Get(people, "freeBeds")! > 0) Assert.NotNull(village.Call(people, "TryArrival"));
            Assert.Null(village.Call(people, "TryArrival"));
            var names = village.Villagers.Select(b => b.SceneObject.Name).ToList();
            // Names must stay distinct among newcomers too, as a villager may be looked up by its
            // name.
            Assert.Equal(names.Count, names.Distinct().Count());
        }

        /// <summary>
        /// Plays two cold nights by moving the clock over six in the morning, when a night is
        /// counted, and then over seven, by when the villager has left or stayed.
        /// </summary>
        [Fact]
        public void A_winter_night_without_a_warm_home_counts_and_two_drive_a_villager_out()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var needs = village.Part("needs");
            var v = village.Villagers[0];
            var calendar = village.Get(village.Game, "calendar")!;
            launch.Mgr.SetField(launch.Get(calendar, "data")!, "seasonIndex", 3);
            var home = (Behaviour)launch.Get(v, "home")!;
            // No wood for the hearth: every house is cold.
            village.Call(village.Part("stock"), "Take", Resource(launch, "wood"), 10000);
            // The daily rule heats the houses, so it must run after the wood is gone and with
            // winter already set. Otherwise the home would not be marked cold.
            village.Call(needs, "OneDay");
            Assert.True((bool)launch.Mgr.GetField(launch.Get(home, "data")!, "cold")!);
            village.SetTime(6, 0);
            Assert.Equal(1, launch.Mgr.GetField(launch.Get(v, "data")!, "coldNights"));
            // One cold night is not enough: an hour after it was counted the villager is still
            // there.
            village.SetTime(7, 0);
            Assert.False((bool)launch.Get(v, "hasLeft")!);
            // Going by 5:59 first lets six o'clock come a second time, which counts the second
            // night. At seven the villager is gone.
            village.SetTime(5, 59);
            village.SetTime(6, 0);
            village.SetTime(7, 0);
            Assert.True((bool)launch.Get(v, "hasLeft")!);
        }
    }

    /// <summary>
    /// The rules of building: Build pays and places a site or returns null, Work moves the site on,
    /// and StatusOf tells why a kind cannot be built yet.
    /// </summary>
    public sealed class Construction
    {
        /// <summary>
        /// Splits the building's work into all but one unit and the last unit, so that the change
        /// from site to house is seen exactly at the end.
        /// </summary>
        [Fact]
        public void A_site_is_finished_by_its_building_work_and_not_before_and_only_then_gives_its_beds()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var construction = village.Part("construction");
            int beds = (int)launch.Get(village.Part("buildings"), "beds")!;
            var site = (Behaviour)village.Call(construction, "Build", 2002u, 0)!;
            // A spot holds one building: a second on it is refused and nothing more is paid.
            int wood = (int)village.Call(village.Part("stock"), "Count", Resource(launch, "wood"))!;
            Assert.Null(village.Call(construction, "Build", 2002u, 0));
            Assert.Equal(wood, village.Call(village.Part("stock"), "Count", Resource(launch, "wood")));

            int work = (int)launch.Mgr.GetField(launch.Get(site, "row")!, "work")!;
            village.Call(construction, "Work", site, work - 1f);
            Assert.False((bool)launch.Get(site, "isBuilt")!);
            // Beds, picture and list of sites change together on completion. Until then the
            // village still has its old number of beds, so an unfinished house draws no newcomers.
            Assert.Equal(beds, launch.Get(village.Part("buildings"), "beds"));
            Assert.Equal("site", site.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            village.Call(construction, "Work", site, 1f);
            Assert.True((bool)launch.Get(site, "isBuilt")!);
            Assert.Equal(beds + 3, launch.Get(village.Part("buildings"), "beds"));
            Assert.Equal("house", site.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            Assert.Null(site.Transform.Find("Site"));
            Assert.Empty((IEnumerable)launch.Get(construction, "sites")!);
            // The log may hold other events after this one, so the last message with this ending
            // is looked for instead of the last message.
            Assert.Equal("茅草屋建好了", ((IEnumerable)launch.Get(village.Part("events"), "log")!).Cast<string>().Last(m => m.EndsWith("建好了")));
        }

        /// <summary>
        /// Each row is one refusal. Where status is null, the kind could be built but the spot will
        /// not have it, so StatusOf, which is asked about the kind alone, is not checked.
        /// </summary>
        [Theory]
        // A kind of a higher level, one behind research too, one on a spot that does not take it, one on a spot
        // of a level the village has not reached.
        [InlineData(2006u, 0, "needsLevel")]
        [InlineData(2009u, 0, "needsLevel")]
        [InlineData(2001u, 0, null)]
        [InlineData(2002u, 3, null)]
        public void A_building_is_refused_where_or_while_it_cannot_go_and_costs_nothing_then(uint kind, int spot, string? status)
        {
            using var launch = new Launch();
            var village = Still(launch);
            var construction = village.Part("construction");
            // The dictionary is read without its type, so the key is boxed. It has to be a uint
            // like the config's keys; an int of the same value would find nothing.
            var row = ((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[kind]!;
            if (status != null) Assert.Equal(status, village.Call(construction, "StatusOf", row)!.ToString());
            int wood = (int)village.Call(village.Part("stock"), "Count", Resource(launch, "wood"))!;
            Assert.Null(village.Call(construction, "Build", kind, spot));
            Assert.Equal(wood, village.Call(village.Part("stock"), "Count", Resource(launch, "wood")));
        }
    }

    /// <summary>
    /// What moves the village forward over time: research that is paid for and worked off, and
    /// goals that are checked by the hour and rewarded.
    /// </summary>
    public sealed class Progress
    {
        /// <summary>
        /// Begin takes the price, Add brings in the work, and IsDone tells when it is enough. This
        /// research costs 10 grass and 80 units of work, tried here as 79 and then 1.
        /// </summary>
        [Fact]
        public void Research_pays_when_it_begins_moves_on_with_scholars_work_and_unlocks_its_building()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var research = village.Part("research");
            var construction = village.Part("construction");
            var silk = ((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[2009u]!;
            int grass = (int)village.Call(village.Part("stock"), "Count", Resource(launch, "grass"))!;
            Assert.True((bool)village.Call(research, "Begin", 4)!);
            Assert.Equal(grass - 10, village.Call(village.Part("stock"), "Count", Resource(launch, "grass")));
            // One at a time; the one under way cannot be begun again.
            Assert.False((bool)village.Call(research, "Begin", 4)!);
            village.Call(research, "Add", 79f);
            Assert.False((bool)village.Call(research, "IsDone", 4)!);
            village.Call(research, "Add", 1f);
            Assert.True((bool)village.Call(research, "IsDone", 4)!);
            // With nothing under way, current is null again, which leaves room for another
            // research.
            Assert.Null(launch.Get(research, "current"));
            // The silkworm house now waits only for the village's level.
            Assert.Equal("needsLevel", village.Call(construction, "StatusOf", silk)!.ToString());
            Assert.Contains("研究完成：桑蚕", ((IEnumerable)launch.Get(village.Part("events"), "log")!).Cast<string>());
        }

        /// <summary>
        /// Tries the same full store in winter and then in autumn, so that only the season can
        /// decide whether the goal is reached.
        /// </summary>
        [Fact]
        public void A_stock_goal_counts_before_its_season_pays_its_reward_once_and_waits_a_year_in_winter()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var goals = village.Part("goals");
            var goal = ((IEnumerable)launch.Get(goals, "rows")!).Cast<object>().First(g => launch.Mgr.GetField(g, "kind")!.ToString() == "stock");
            var calendar = village.Get(village.Game, "calendar")!;
            // Room for it: more storehouses than the village begins with.
            village.Call(village.Part("stock"), "SetRoom", 1000);
            village.Give("grain", 400);
            int tools = (int)village.Call(village.Part("stock"), "Count", Resource(launch, "tools"))!;
            // In winter the goal waits for next year.
            launch.Mgr.SetField(launch.Get(calendar, "data")!, "seasonIndex", 3);
            Assert.False((bool)village.Call(goals, "IsInTime", goal)!);
            village.Call(goals, "OneHour");
            Assert.False((bool)village.Call(goals, "IsDone", goal)!);
            // In autumn it is reached, and its reward comes once.
            launch.Mgr.SetField(launch.Get(calendar, "data")!, "seasonIndex", 2);
            village.Call(goals, "OneHour");
            // The second hour finds the goal already done and must pay nothing: the tools rise by
            // 3, not by 6.
            village.Call(goals, "OneHour");
            Assert.True((bool)village.Call(goals, "IsDone", goal)!);
            Assert.Equal(tools + 3, village.Call(village.Part("stock"), "Count", Resource(launch, "tools")));
        }
    }

    /// <summary>
    /// The store's limits and its daily losses. Add and Take return how much really went in or out,
    /// which can be less than was asked.
    /// </summary>
    public sealed class Stock
    {
        [Fact]
        public void Stored_goods_stop_at_the_storehouses_room_nothing_goes_below_zero_and_a_payment_is_all_or_nothing()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var stock = village.Part("stock");
            int wood = Resource(launch, "wood"), knowledge = Resource(launch, "knowledge");
            // The room holds for one resource by itself. With a room of 200 and 50 wood in it,
            // adding 10000 returns 150.
            int room = (int)launch.Get(stock, "room")!, have = (int)village.Call(stock, "Count", wood)!;
            Assert.Equal(room - have, village.Call(stock, "Add", wood, 10000));
            Assert.Equal(room, village.Call(stock, "Count", wood));
            // Knowledge is not kept in a store.
            Assert.Equal(10000, village.Call(stock, "Add", knowledge, 10000));
            Assert.Equal(room, village.Call(stock, "Take", wood, room + 50));
            Assert.Equal(0, village.Call(stock, "Count", wood));
            var cottage = ((IDictionary)launch.Mgr.GetField(village.Part("config"), "buildings")!)[2002u]!;
            int grass = (int)village.Call(stock, "Count", Resource(launch, "grass"))!;
            // The wood has just been used up, so the price cannot be met in full. The grass is
            // compared afterwards to show that no other part of the price was taken before the
            // refusal.
            Assert.False((bool)village.Call(stock, "TryPay", launch.Mgr.GetField(cottage, "cost"))!);
            Assert.Equal(grass, village.Call(stock, "Count", Resource(launch, "grass")));
        }

        /// <summary>
        /// Runs the daily spoilage twice on the same store, first without salt and then with it, so
        /// the second day starts from the 92 fish the first one left.
        /// </summary>
        [Fact]
        public void Salt_keeps_food_from_going_bad_a_unit_for_every_eight()
        {
            using var launch = new Launch();
            var village = Still(launch);
            var stock = village.Part("stock");
            var spoilage = launch.Domain.RequireType("HotFix.Spoilage");
            int fish = Resource(launch, "fish"), salt = Resource(launch, "salt");
            village.Give("fish", 100);
            // Without salt, fish goes bad at its share of a day (8 in 100).
            Assert.Equal((8, 0), launch.Mgr.InvokeStatic(spoilage, "OneDay", [stock, salt, 8]));
            Assert.Equal(92, village.Call(stock, "Count", fish));
            village.Give("salt", 5);
            // 8 in 100 of 92 is 7.36, so 7 units are due. That is within the 8 that one salt
            // covers, so one of the 5 is used and no fish is lost.
            launch.Mgr.InvokeStatic(spoilage, "OneDay", [stock, salt, 8]);
            // 7 would go bad; one unit of salt keeps them all.
            Assert.Equal(92, village.Call(stock, "Count", fish));
            Assert.Equal(4, village.Call(stock, "Count", salt));
        }
    }
}
