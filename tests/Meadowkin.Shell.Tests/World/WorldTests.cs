/*
 * Steps a World component frame by frame and checks its clock and food, then checks how ornament
 * numbers are built. The clock tests rely on a fixed frame of 0.05, which makes every third frame
 * a minute.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell.Tests.World;

public class WorldTests
{
    [Fact]
    public void The_clock_moves_a_minute_every_third_frame_and_food_falls_at_the_same_pace()
    {
        using var engine = TestEngine.Create(frame: 0.05);
        var world = new SceneObject(engine, "World").AddComponent<Meadowkin.Shell.World>();
        world.m_food = 2;
        var minutes = new List<int>();
        var food = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            engine.Ticks();
            minutes.Add(world.m_minutes);
            food.Add(world.m_food);
        }
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 3], minutes);
        // Food drops on the same frames as the minute, but stays at 0 on the ninth frame instead
        // of going negative.
        Assert.Equal([2, 2, 1, 1, 1, 0, 0, 0, 0], food);
    }

    [Theory]
    [InlineData(10u, 59, 11u, 0)]
    [InlineData(23u, 59, 0u, 0)]
    [InlineData(23u, 58, 23u, 59)]
    [InlineData(30u, 59, 7u, 0)] // an hour past the day moves on by the clock, not back to 0
    [InlineData(uint.MaxValue, 59, 16u, 0)]
    public void Minutes_roll_over_into_hours_and_days(uint hours, int minutes, uint expectedHours, int expectedMinutes)
    {
        using var engine = TestEngine.Create(frame: 0.05);
        var world = new SceneObject(engine, "World").AddComponent<Meadowkin.Shell.World>();
        world.m_hours = hours;
        world.m_minutes = minutes;
        // With the counter preset to 1, a single frame is enough to complete the minute.
        world.m_seconds = 1;
        engine.Ticks();
        // The hour is taken modulo 24 without overflowing first: 30 gives 31 mod 24 = 7, and the
        // largest uint gives 16, where a wrapped sum would give 0.
        Assert.Equal((expectedHours, expectedMinutes), (world.m_hours, world.m_minutes));
        Assert.Equal(0, world.m_seconds);
    }

    [Fact]
    public void Ornament_kinds_pack_kind_and_variant()
    {
        Assert.Equal(64, Enum.GetValues<ORNAMENT_TYPE>().Length);
        Assert.Equal(100710, (int)ORNAMENT_TYPE.竹子10);
        // The variant's digits follow the kind's without padding: kind 1007 and variant 10 make
        // 100710, and variant 7 would be 10077.
        Assert.Equal(1005, (int)ORNAMENT_TYPE.草药);
        Assert.False(Enum.IsDefined((ORNAMENT_TYPE)10077)); // there is no bamboo 7
        Assert.Equal(ORNAMENT_TYPE.NONE, new SceneObject(TestEngine.Create(), "o").AddComponent<Ornament>().m_type);
    }
}
