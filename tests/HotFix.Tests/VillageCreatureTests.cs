using System.Collections;
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace HotFix.Tests;

/// <summary>The village's people and dogs: skeletons played by their action states, moved by their task trees.</summary>
public sealed class VillageCreatureTests
{
    const string Rest = "休息", Relax = "休憩", Walk = "走路", Run = "移动", Bark = "吠叫", Roll = "翻滚";

    /// <summary>The clip each working state plays: its own, or one of the collecting cycle's two.</summary>
    static readonly Dictionary<string, string[]> WorkClips = new()
    {
        ["砍伐"] = ["fell"], ["挖矿"] = ["mine"], ["农活"] = ["plough"], ["建造"] = ["build", "plough"], ["捕鱼"] = ["collect"],
        ["打卤"] = ["collect"], ["养蚕"] = ["collect"], ["割草"] = ["collect1", "collect2"], ["采药"] = ["collect1", "collect2"],
        ["采集"] = ["collect1", "collect2"], ["掘泥"] = ["collect1", "collect2"], ["收集"] = ["collect1", "collect2"],
    };

    [Fact]
    public void A_villager_walks_facing_its_way_works_with_its_jobs_clip_and_idles_when_it_rests()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var villager = village.Villagers[0];
        var armature = villager.SceneObject.GetComponent<Armature>()!;
        Assert.Same(armature, launch.Get(villager, "armatureComponent"));
        // A woodcutter: out to the wood, felling, and back with the wood.
        village.Call(village.Part("jobs"), "Assign", villager, village.Call(village.Part("config"), "Job", "woodcutter"));

        int walking = 0, resting = 0, working = 0, turned = 0;
        var last = villager.Transform.Position;
        float clipTime = -1;
        string lastClip = "";
        var depths = new List<(float Y, int Order)>();
        void Watch(int frames, Func<bool> enough)
        {
            for (int i = 0; i < frames && !enough(); i++)
            {
                launch.Ticks(1);
                var now = villager.Transform.Position;
                string state = village.State(villager), clip = armature.Animation.LastAnimationName;
                bool moved = now != last, moving = (bool)launch.Get(villager, "isMoving")!;
                // The frame of arrival takes the last step and hands over; the skeleton follows on the next.
                if (moved && moving && (state == Walk || state == Run))
                {
                    Assert.Equal(state == Walk ? "walk" : "run", clip);
                    Assert.True(armature.Animation.IsPlaying);
                    // A clip that just began may stand at 0 as the one before it did; from then on it runs.
                    if (lastClip == clip) Assert.NotEqual(clipTime, armature.Animation.CurrentTime);
                    if (MathF.Abs(now.X - last.X) > 0.001f)
                    {
                        Assert.Equal(now.X < last.X, armature.FlipX);
                        if (armature.FlipX != (turned % 2 == 1)) turned++;
                    }
                    depths.Add((now.Y, armature.SortingOrder));
                    walking++;
                }
                else if (!moved && (state == Rest || state == Relax) && lastClip == clip)
                {
                    Assert.Equal("idle", clip);
                    resting++;
                }
                else if (!moved && WorkClips.TryGetValue(state, out var clips) && lastClip == clip)
                {
                    Assert.Contains(clip, clips);
                    working++;
                }
                clipTime = armature.Animation.CurrentTime;
                lastClip = clip;
                last = now;
            }
        }
        Watch(6000, () => walking >= 100 && working >= 10 && turned >= 2);
        // The evening: free time, resting, chatting and sitting by a building.
        ((Meadowkin.Shell.World)launch.Mgr.GetField(launch.Get(village.State_, "map")!, "world")!).m_hours = 18;
        Watch(6000, () => resting >= 30);
        Assert.True(walking >= 100 && resting >= 30 && working >= 10 && turned >= 2,
            $"frames walking {walking}, resting {resting}, working {working}; turned {turned} times");
        // Lower on the map draws in front, wherever it walked. The order is set before the frame's step, so
        // places less than a few steps apart may share one.
        var byDepth = depths.OrderBy(d => d.Y).ToList();
        var highestAbove = new int[byDepth.Count + 1];
        highestAbove[^1] = int.MinValue;
        for (int i = byDepth.Count - 1; i >= 0; i--) highestAbove[i] = Math.Max(highestAbove[i + 1], byDepth[i].Order);
        for (int i = 0, k = 0; i < byDepth.Count; i++)
        {
            while (k < byDepth.Count && byDepth[k].Y <= byDepth[i].Y + 0.1f) k++;
            Assert.True(byDepth[i].Order >= highestAbove[k], $"order {byDepth[i].Order} at {byDepth[i].Y} below one higher up the map");
        }
        Assert.True(byDepth[0].Order > byDepth[^1].Order);
    }

    [Fact]
    public void A_dog_barks_or_rolls_through_its_three_clips_and_rests_again()
    {
        using var launch = new Launch();
        var village = Village.Enter(launch);
        var tricks = new List<string>();
        var before = village.Dogs.Select(village.State).ToArray();
        for (int i = 0; i < 6000 && tricks.Count < 2; i++)
        {
            launch.Ticks(1);
            for (int d = 0; d < village.Dogs.Count; d++)
            {
                var dog = village.Dogs[d];
                string state = village.State(dog), was = before[d];
                before[d] = state;
                if ((state != Bark && state != Roll) || was == state) continue;
                var clips = new List<string>();
                var armature = dog.SceneObject.GetComponent<Armature>()!;
                for (int j = 0; j < 400 && village.State(dog) == state; j++)
                {
                    launch.Ticks(1);
                    if (clips.Count == 0 || clips[^1] != armature.Animation.LastAnimationName) clips.Add(armature.Animation.LastAnimationName);
                }
                string clip = state == Bark ? "吠叫" : "翻转";
                Assert.Equal([clip + "1", clip + "2", clip + "3"], clips.Take(3));
                // The routine hands back to rest; its tree goes on from there.
                Assert.Equal(Rest, village.State(dog));
                tricks.Add(state);
                // The other dogs went on meanwhile; look at them afresh.
                for (int o = 0; o < village.Dogs.Count; o++) before[o] = village.State(village.Dogs[o]);
            }
        }
        Assert.True(tricks.Count >= 2, $"the dogs did {tricks.Count} tricks in two minutes");
    }

    [Theory]
    [InlineData("Villager.controller", "controller villager\nlayer Base\nstate 休息\n  behaviour SMBSnore\n", "Villager.controller:4")]
    [InlineData("Dog.controller", "controller dog\nlayer Base\nstate 休息\n  behaviour SMBRest\nstate 走路\n  behaviour SMBWalk\n", "'Dog.controller' has no state 移动, 睡觉, 吠叫, 翻滚, 攻击, 死亡 in its first layer")]
    [InlineData("Dog.tree", "tree dog\nrepeater\n  Fetch\n", "Dog.tree:3")]
    public void A_broken_creature_asset_stops_the_village_with_its_name_and_line_and_leaves_nothing_behind(string asset, string text, string message)
    {
        using var launch = new Launch();
        // Must come before the transition, which is where the error is expected to surface.
        ConfigTests.ReplaceTable(launch, asset, text);
        launch.EnterLogin();
        launch.Ticks(3);
        var state = launch.Mgr.Instantiate("StateWorld");
        var error = Assert.ThrowsAny<Exception>(() => launch.Mgr.Invoke(Meadowkin.Shell.Singleton.game!, "TransitionTo", [state]));
        Assert.Contains(message, error.Message);
        // Entering the village normally creates this object, so its absence shows that the failed
        // entry was undone.
        Assert.Null(SceneObject.Find("MapGrid"));
    }
}
