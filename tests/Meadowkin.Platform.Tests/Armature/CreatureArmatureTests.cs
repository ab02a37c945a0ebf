/*
 * Holds the built-in villager, invader and dog figures to what a game needs from them: the
 * expected clips, a sprite for each named attachment, visible movement, and no memory allocated
 * per frame. CreatureArmatureTests runs the same checks for each kind, with Make supplying the
 * data and its list of clip names. ArmatureAllocationTests then plays thirty figures together and
 * measures frames after a warm-up.
 */
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Skeletons;

public class CreatureArmatureTests
{
    public static TheoryData<string> Kinds => new() { "villager", "invader", "dog" };

    /// <summary>
    /// The last arm also takes a name it does not know, so a new kind needs an arm of its own here
    /// or it is tested as a dog.
    /// </summary>
    static (ArmatureData Data, IReadOnlyList<string> Clips) Make(string kind) => kind switch
    {
        "villager" => (CreatureArmatures.Villager(), CreatureArmatures.VillagerClips),
        "invader" => (CreatureArmatures.Invader(), CreatureArmatures.InvaderClips),
        _ => (CreatureArmatures.Dog(), CreatureArmatures.DogClips),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_has_its_clips_with_sprites_for_every_attachment(string kind)
    {
        var (data, clips) = Make(kind);
        // Comparing sorted names catches both a missing clip and one that the list does not
        // mention.
        Assert.Equal(clips.OrderBy(c => c), data.Clips.Select(c => c.Name).OrderBy(c => c));
        foreach (var slot in data.Slots)
            foreach (var a in slot.Attachments)
                Assert.True(a.Sprite is null || data.Sprites.ContainsKey(a.Sprite), $"{kind}: no sprite '{a.Sprite}' for {slot}");
        // A kind without attack clips passes this loop with nothing checked.
        foreach (var clip in data.Clips.Where(c => c.Name.StartsWith("attack")))
            Assert.Contains(clip.Events, e => e.Name == "attack");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_clip_moves_the_figure_and_draws_it(string kind)
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        var cam = new SceneObject(engine, "camera");
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.5f, -10);
        cam.AddComponent<Camera>().OrthographicSize = 1f;
        var a = new SceneObject(engine, kind).AddComponent<Armature>();
        var (data, clips) = Make(kind);
        a.Data = data;
        var rest = new List<System.Numerics.Vector2>();
        engine.Ticks(1);
        // The quad count before any clip is played is the baseline for the range below.
        int slots = recorder.Find(kind)!.QuadCount;
        foreach (var clip in clips)
        {
            Assert.True(a.Animation.Play(clip));
            // Taken after Play but before a tick, so it is the pose the figure had before this
            // clip moved it.
            var before = Pose(a, data);
            // Runs a third of the clip, since a repeating clip may be back at its first pose after
            // a whole pass. A 1 s clip gives 16 frames.
            engine.Ticks((int)(data.Durations[clip] / 0.02f / 3));
            Assert.True(Pose(a, data).Zip(before).Any(p => System.Numerics.Vector2.Distance(p.First, p.Second) > 0.01f) ||
                        a.GetBoneRotation("root") != 0, $"{kind} '{clip}' does not move");
            // A clip may hide up to three slots or show one more than at rest.
            Assert.InRange(recorder.Find(kind)!.QuadCount, slots - 3, slots + 1);
        }
    }

    /// <summary>
    /// Adds each bone's rotation in degrees to its x position, so a bone that turns on the spot
    /// also counts as moved.
    /// </summary>
    static List<System.Numerics.Vector2> Pose(Armature a, ArmatureData data) =>
        data.Bones.Select(b => a.GetBonePosition(b.Name) + new System.Numerics.Vector2(a.GetBoneRotation(b.Name), 0)).ToList();
}

public class ArmatureAllocationTests
{
    [Fact]
    public void Playing_and_drawing_creatures_allocates_nothing_per_frame()
    {
        using var engine = TestEngine.Create(out var backend);
        var cam = new SceneObject(engine, "camera");
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        var kinds = new[] { CreatureArmatures.Villager(), CreatureArmatures.Invader(), CreatureArmatures.Dog() };
        int heard = 0;
        for (int i = 0; i < 30; i++)
        {
            var a = new SceneObject(engine, $"c{i}").AddComponent<Armature>();
            // Ten figures a row: figure 23 stands at x = 3 − 5 = −2 and y = 2 − 1 = 1, by
            // whole-number division.
            a.Transform.LocalPosition = new System.Numerics.Vector3(i % 10 - 5, i / 10 - 1, 0);
            a.Data = kinds[i % 3];
            // Zero play times repeat the clip for ever, so the figures are still playing while
            // frames are measured.
            a.Animation.Play(i % 3 == 2 ? "吠叫2" : "attack", 0);
            a.AddEventListener(ArmatureEvent.FrameEvent, (_, _) => heard++);
            a.AddEventListener(ArmatureEvent.LoopComplete, (_, _) => heard++);
        }
        // Lets first-time allocations happen before the measured frames begin.
        engine.Ticks(30);
        Meadowkin.Engine.Tests.Allocations.AssertSteadyStateAllocatesNothing(100, () => engine.Ticks(1));
        // Proves that listeners were really called, so raising events was part of the load.
        Assert.True(heard > 30);
    }
}
