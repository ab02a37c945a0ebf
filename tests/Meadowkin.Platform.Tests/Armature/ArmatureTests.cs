/*
 * Tests the armature loader, the posing of bones and slots, clip playback with its events, and
 * drawing. Most tests build an armature on a fresh test engine, start a clip by name and move it
 * on with Advance, so time is chosen exactly and no clock is involved; a few drive it through
 * engine ticks instead. Results are read back as bone positions, slot states, a log of events or
 * recorded draws. Each test makes its own engine and disposes it, so no scene state passes from
 * one to another.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform.Tests.Skeletons;

public class ArmatureTests
{
    /// <summary>
    /// A key's rot is added to the bone's set-up rotation: arm is set up at 90°, so a key of -90
    /// puts it at 0°. A key's curve shapes the stretch from that key to the next, which is why
    /// curve=step at 0.5 holds until 1. The events sit at the start, middle and end of wave to test
    /// both edges of a pass.
    /// </summary>
    const string Text = """
        armature stick
        bone root
        bone arm parent=root x=1 rot=90
        bone hand parent=arm x=1
        slot body bone=root attachment=box color=#ff0000
          attachment box w=1 h=2
          attachment big w=2 h=2
        slot hand bone=hand attachment=dot
          attachment dot w=0.2 h=0.2
        clip wave duration=1 times=2
          bone arm
            key t=0 rot=0
            key t=0.5 rot=-90 curve=step
            key t=1 rot=0
          slot body
            attach t=0 name=box
            attach t=0.5 name=big
            color t=0 value=#ffffff
            color t=1 value=#000000
          event t=0 name=start
          event t=0.5 name=hit
          event t=1 name=end
        clip idle duration=2
          bone arm
            key t=0 rot=0 curve=ease-in
            key t=2 rot=90
        """;

    static ArmatureData Data() => ArmatureLoader.Load(Text, "stick.armature");

    /// <summary>
    /// The caller owns the returned engine and must dispose it, which the tests do through a second
    /// using variable. With record false the log stays empty and no listener is attached.
    /// </summary>
    static (Engine.Engine, Armature, List<string>) Setup(bool record = true)
    {
        var engine = TestEngine.Create();
        var a = new SceneObject(engine, "stick").AddComponent<Armature>();
        a.Data = Data();
        var log = new List<string>();
        if (record)
        {
            foreach (var type in new[] { ArmatureEvent.Complete, ArmatureEvent.LoopComplete, ArmatureEvent.FrameEvent })
                a.AddEventListener(type, (t, e) => log.Add(e.Name.Length > 0 ? $"{t}:{e.Name}@{e.Armature.Animation.CurrentTime:0.##}" : $"{t}:{e.ClipName}"));
        }
        return (engine, a, log);
    }

    public class Data_
    {
        [Theory]
        [InlineData("armature \" \"\nbone b", "must start with 'armature <name>'")]   // a quoted blank is no name
        [InlineData("armature a\nbone \" \"", "write 'bone <name>")]
        public void Blank_names_are_problems(string text, string fragment)
        {
            var e = Assert.Throws<AssetFormatException>(() => ArmatureLoader.Load(text, "blank.armature"));
            Assert.Contains(e.Problems, p => p.Message.Contains(fragment));
        }

        [Theory]
        [InlineData("bone b{0} parent=b0", "bones")]
        [InlineData("clip c{0} duration=1", "clips")]
        public void Bones_and_clips_past_the_limit_are_one_problem(string line, string what)
        {
            // Each clip keeps a table over every bone: the two limits bound what an asset can cost.
            var text = new System.Text.StringBuilder("armature big\nbone b0");
            // With b0 already in the text this makes 1026 bones, two past the limit, so a loader
            // that complained once for each extra bone would fail the Single below. For clips it
            // makes 1025, one past the limit.
            for (int i = 1; i <= 1025; i++) text.Append('\n').Append(string.Format(line, i));
            var e = Assert.Throws<AssetFormatException>(() => ArmatureLoader.Load(text.ToString(), "big.armature"));
            var problem = Assert.Single(e.Problems, p => p.Message.Contains("at most"));
            Assert.Equal($"an armature has at most 1024 {what}; this one has more", problem.Message);
        }

        [Fact]
        public void Reads_bones_slots_attachments_and_clips()
        {
            var d = Data();
            Assert.Equal(["root", "arm", "hand"], d.Bones.Select(b => b.Name));
            // Parent is an index into Bones, not a name: hand is third in the list and its parent,
            // arm, is at index 1.
            Assert.Equal(1, d.Bones[2].Parent);
            Assert.Equal(["body", "hand"], d.Slots.Select(s => s.Name));
            Assert.Equal(new Color(1, 0, 0), d.Slots[0].Color);
            Assert.Equal(new Dictionary<string, float> { ["wave"] = 1f, ["idle"] = 2f }, d.Durations);
            Assert.Equal(["start", "hit", "end"], d.GetClip("wave")!.Events.Select(e => e.Name));
            Assert.Equal(2, d.GetClip("wave")!.PlayTimes);
        }

        /// <summary>
        /// The line numbers asserted below count from the first line of the text, armature bad, as
        /// 1. Adding or removing a line in the text shifts all the expectations after it.
        /// </summary>
        [Fact]
        public void Reports_every_problem_at_once_with_its_line()
        {
            const string bad = """
                armature bad
                bone a parent=b
                bone b
                bone b
                slot s bone=nowhere attachment=ghost
                  attachment x
                clip c duration=0
                  bone zed
                    key t=0
                clip d duration=1
                  bone b
                    key t=0.2 rot=many curve=wobbly
                    key t=0.1
                  slot s
                    attach t=0 name=none
                  event t=3 name=late
                clip c duration=1
                wiggle
                """;
            var e = Assert.Throws<AssetFormatException>(() => ArmatureLoader.Load(bad, "bad.armature"));
            var lines = e.Problems.Select(p => p.ToString()).ToList();
            // Matches the file name, the line and a piece of the message together, so a right
            // message on the wrong line fails.
            void Has(int line, string fragment) => Assert.Contains(lines, l => l.StartsWith($"bad.armature:{line}:") && l.Contains(fragment));
            Has(2, "parent 'b' must be defined before its children");
            Has(4, "bone 'b' is defined twice");
            Has(5, "unknown bone 'nowhere'");
            Has(5, "its attachment 'ghost' is not one of its attachments");
            Has(6, "needs a width and a height");
            Has(7, "duration must be a positive number");
            Has(8, "unknown bone 'zed'");
            Has(12, "rot=many is not a number");
            Has(12, "unknown curve 'wobbly'");
            Has(13, "key times must increase");
            Has(15, "has no attachment 'none'");
            Has(16, "lies outside the clip");
            // The first clip c was refused for its zero duration, but its name still counts as
            // taken.
            Has(17, "clip 'c' is defined twice");
            Has(18, "unknown line 'wiggle'");
            // Exactly the problems listed above and no follow-on ones: the key under the unknown
            // bone zed, for example, must not add a complaint of its own.
            Assert.Equal(14, lines.Count);
        }
    }

    public class Posing
    {
        [Fact]
        public void Bones_follow_their_parents_and_keys_blend_by_their_curves()
        {
            var (engine, a, _) = Setup(record: false);
            using var _e = engine;
            // Advancing by zero with no clip playing is enough to work out the set-up pose.
            a.Advance(0);
            // Set-up pose: the arm turns 90°, so the hand one unit along it sits above the arm.
            AssertNear(new Vector2(1, 0), a.GetBonePosition("arm"));
            AssertNear(new Vector2(1, 1), a.GetBonePosition("hand"));

            a.Animation.Play("wave");
            a.Advance(0.25f); // half way from 0° to −90°: the arm points at 45°
            Assert.Equal(45f, a.GetBoneRotation("arm"), 3);
            AssertNear(new Vector2(1 + MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), a.GetBonePosition("hand"));
            a.Advance(0.5f);   // 0.75 s: a step key holds until the next
            Assert.Equal(0f, a.GetBoneRotation("arm"), 3);

            // Starting another clip begins at its time 0, whatever time wave had reached, so the
            // next step lands on 1 s of idle's 2.
            a.Animation.Play("idle");
            a.Advance(1f);     // ease-in (0.42, 0, 1, 1) is at 0.315 half way through
            // Set-up 90° plus 0.3153 of the key's 90° is about 118.4°. Precision 0 compares whole
            // degrees, since the eased fraction is written here only to four places.
            Assert.Equal(90f + 0.3153f * 90f, a.GetBoneRotation("arm"), 0);
        }

        [Fact]
        public void Slots_switch_attachments_and_blend_colours()
        {
            var (engine, a, _) = Setup(record: false);
            using var _e = engine;
            a.Advance(0);
            Assert.Equal("box", a.GetShownAttachment("body"));
            a.Animation.Play("wave");
            a.Advance(0.25f);
            Assert.Equal("box", a.GetShownAttachment("body"));
            Assert.Equal(new Color(0.75f, 0, 0), a.GetSlotColor("body")); // red × 75 % white
            // Brings the clip to 0.55 s, just past the attach key at 0.5. Attachments switch at
            // their key and do not blend, while the colour moves smoothly between its keys.
            a.Advance(0.3f);
            Assert.Equal("big", a.GetShownAttachment("body"));
        }

        /// <summary>
        /// The keys run from 0.1 to 0.9 in a clip of 1 s, which leaves time before the first and
        /// after the last key. The clip still keys no bone at all, so playing it shows what happens
        /// to bones that a clip leaves out.
        /// </summary>
        const string Swing = """
            armature swing
            bone root
            bone arm parent=root x=1 rot=90
            bone hand parent=arm x=1
            clip swing duration=1 times=0
              bone arm
                key t=0.1 rot=0
                key t=0.5 rot=-90 curve=bezier(0.3,0,0.7,1)
                key t=0.9 rot=0
            clip still duration=1
              event t=0.5 name=nothing
            """;

        /// <summary>
        /// At 0.07 s a frame the counts reach 0.07, 0.35 and 0.98 s in the first pass, then 1.05 s,
        /// which wraps to 0.05, and 2.17 s, which is 0.17 in the third pass.
        /// </summary>
        [Theory]
        [InlineData(1)]   // before the first key
        [InlineData(5)]   // in the eased segment
        [InlineData(14)]  // after the last key
        [InlineData(15)]  // wrapped round into the next pass
        [InlineData(31)]
        public void A_pose_reached_frame_by_frame_matches_one_reached_at_once(int frames)
        {
            using var engine = TestEngine.Create();
            var data = ArmatureLoader.Load(Swing, "swing.armature");
            var stepped = new SceneObject(engine, "stepped").AddComponent<Armature>();
            var direct = new SceneObject(engine, "direct").AddComponent<Armature>();
            stepped.Data = direct.Data = data;
            stepped.Animation.Play("swing");
            for (int i = 0; i < frames; i++) stepped.Advance(0.07f);
            direct.Animation.Play("swing");
            // CurrentTime is already wrapped into the pass, so the direct armature gets there in a
            // single step without going round. Any key position carried over wrongly between
            // frames or passes in the stepped one then shows as a different angle.
            direct.Advance(stepped.Animation.CurrentTime);
            Assert.Equal(direct.Animation.CurrentTime, stepped.Animation.CurrentTime);
            Assert.Equal(direct.GetBoneRotation("arm"), stepped.GetBoneRotation("arm"), 4);
            AssertNear(direct.GetBonePosition("hand"), stepped.GetBonePosition("hand"));
        }

        /// <summary>
        /// Bones a and b are keyed exactly alike. The others each differ in one respect: c has no
        /// curve, d another curve, and e an earlier last key. Set-up rotations are all 0, so a
        /// bone's angle is simply its key value.
        /// </summary>
        const string Chorus = """
            armature chorus
            bone root
            bone a parent=root
            bone b parent=root
            bone c parent=root
            bone d parent=root
            bone e parent=root
            clip sing duration=1
              bone a
                key t=0 rot=0 curve=ease-in
                key t=1 rot=90
              bone b
                key t=0 rot=0 curve=ease-in
                key t=1 rot=90
              bone c
                key t=0 rot=0
                key t=1 rot=90
              bone d
                key t=0 rot=0 curve=ease-out
                key t=1 rot=90
              bone e
                key t=0 rot=0 curve=ease-in
                key t=0.5 rot=90
            """;

        [Theory]
        [InlineData(0.2f)]
        [InlineData(0.45f)]
        [InlineData(0.8f)]
        public void Bones_keyed_at_the_same_times_each_ease_by_their_own_curve(float time)
        {
            // Neighbours keyed alike share their eased fraction; one easing or timed differently must not.
            using var engine = TestEngine.Create();
            var a = new SceneObject(engine, "chorus").AddComponent<Armature>();
            a.Data = ArmatureLoader.Load(Chorus, "chorus.armature");
            a.Animation.Play("sing");
            a.Advance(time);
            Curve.TryParse("ease-in", out var easeIn, out _);
            Curve.TryParse("ease-out", out var easeOut, out _);
            Assert.Equal(90f * easeIn.Evaluate(time), a.GetBoneRotation("a"), 2);
            Assert.Equal(90f * easeIn.Evaluate(time), a.GetBoneRotation("b"), 2);
            Assert.Equal(90f * time, a.GetBoneRotation("c"), 2);
            Assert.Equal(90f * easeOut.Evaluate(time), a.GetBoneRotation("d"), 2);
            // Bone e finishes at 0.5, so its fraction is twice the time: at 0.2 s it is eased at
            // 0.4, and at 0.8 s it holds its last key of 90°.
            Assert.Equal(90f * (time < 0.5f ? easeIn.Evaluate(time * 2) : 1f), a.GetBoneRotation("e"), 2);
        }

        [Fact]
        public void Bones_a_clip_does_not_key_go_back_to_their_set_up_pose()
        {
            using var engine = TestEngine.Create();
            var a = new SceneObject(engine, "a").AddComponent<Armature>();
            a.Data = ArmatureLoader.Load(Swing, "swing.armature");
            a.Animation.Play("swing");
            a.Advance(0.3f);
            // Shows that swing really moved the arm first: at 0.3 s it is half way from 0 to -90,
            // which puts it at 45°. Without this the check after still would pass on an arm that
            // never left its set-up pose.
            Assert.NotEqual(90f, a.GetBoneRotation("arm"), 1);
            a.Animation.Play("still");
            a.Advance(0.1f);
            Assert.Equal(90f, a.GetBoneRotation("arm"), 4);
            AssertNear(new Vector2(1, 1), a.GetBonePosition("hand"));
        }

        /// <summary>
        /// Positions come from sines and cosines in single precision, so they are compared by
        /// distance and not for equality.
        /// </summary>
        static void AssertNear(Vector2 expected, Vector2 actual) =>
            Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    public class Playing
    {
        [Fact]
        public void A_clip_plays_its_passes_raising_events_in_time_order()
        {
            var (engine, a, log) = Setup();
            using var _e = engine;
            a.Animation.Play("wave"); // its own play times: 2
            // Seven steps of 0.3 s make 2.1 s, a little more than the two passes. No step ends on
            // 0.5 or 1, so each event is crossed in the middle of one.
            for (int i = 0; i < 7; i++) a.Advance(0.3f);
            // The end event of a pass comes before the pass is reported, and the start event of
            // the next pass after it. The last pass raises complete in place of loopComplete, not
            // both.
            Assert.Equal(
            [
                "frameEvent:start@0", "frameEvent:hit@0.5", "frameEvent:end@1", "loopComplete:wave",
                "frameEvent:start@0", "frameEvent:hit@0.5", "frameEvent:end@1", "complete:wave",
            ], log);
            Assert.True(a.Animation.IsCompleted);
            Assert.Equal(1f, a.Animation.CurrentTime);
            // A completed clip stays at its end, and more time raises nothing: the log keeps its
            // eight entries.
            a.Advance(1f);
            Assert.Equal(8, log.Count);
        }

        [Theory]
        [InlineData(0, 5, false)]   // 0: for ever
        [InlineData(3, 3, true)]
        [InlineData(1, 1, true)]
        public void Play_times_count_the_passes(int playTimes, int loopsOrCompletes, bool completes)
        {
            var (engine, a, log) = Setup();
            using var _e = engine;
            // The argument takes precedence over the clip's own times=2, which would otherwise
            // stop each case after two passes.
            a.Animation.Play("wave", playTimes);
            for (int i = 0; i < 50; i++) a.Advance(0.1f);   // five passes of time
            Assert.Equal(completes, a.Animation.IsCompleted);
            int loops = log.Count(l => l.StartsWith("loopComplete")), done = log.Count(l => l.StartsWith("complete"));
            // The final pass is counted as complete, so three play times give two loopComplete and
            // one complete. A clip played for ever only gives loopComplete, one for each of the
            // five passes.
            Assert.Equal(completes ? (loopsOrCompletes - 1, 1) : (loopsOrCompletes, 0), (loops, done));
        }

        [Fact]
        public void Time_scale_and_speed_decide_when_events_fall()
        {
            var (engine, a, log) = Setup();
            using var _e = engine;
            a.Animation.TimeScale = 2f;
            a.Animation.Play("wave", 0, speed: 0.5f); // together: normal speed
            a.Advance(0.25f);
            a.Advance(0.25f);
            // The clock now stands at exactly 0.5. An event that falls on the very end of a step
            // waits for the next one, so hit is only raised by the extra 0.01 below.
            Assert.DoesNotContain(log, l => l.Contains("hit"));
            a.Advance(0.01f);
            Assert.Equal("frameEvent:hit@0.5", log[^1]);
            a.Animation.TimeScale = 4f;
            a.Advance(0.25f); // 0.5 s of clip: reaches the end and goes round
            // Scale 4 times speed 0.5 doubles the time: 0.51 + 0.5 is 1.01, which passes the end
            // and leaves 0.01 in the next pass. One step thus raises events from both sides of the
            // turn, in order.
            Assert.Equal(["frameEvent:end@1", "loopComplete:wave", "frameEvent:start@0"], log[^3..]);
            Assert.Equal(0.01f, a.Animation.CurrentTime, 4);
        }

        [Fact]
        public void Frame_events_come_in_the_engine_frame_that_crosses_them()
        {
            var (engine, a, log) = Setup();
            using var _e = engine;
            a.Animation.Play("wave");
            // No call to Advance here: the engine's own ticks must move the armature. After 24
            // ticks it is at 0.48 s, short of hit; after 26 it is at 0.52 s.
            engine.Ticks(24); // 0.48 s at 0.02 s a frame
            Assert.DoesNotContain("frameEvent:hit@0.5", log);
            engine.Ticks(2);
            Assert.Contains("frameEvent:hit@0.5", log);
            Assert.True(engine.Animation.Contains(a));
        }

        [Fact]
        public void An_unknown_clip_is_warned_about_once_and_the_armature_keeps_its_clip()
        {
            var (engine, a, _) = Setup();
            using var _e = engine;
            // Capturing has to begin before the refused plays, or their warning would be missed.
            // Two refusals must give one warning, naming both the clip and the scene object.
            using var log = Log.Capture();
            a.Animation.Play("wave");
            Assert.False(a.Animation.Play("fly"));
            Assert.False(a.Animation.Play("fly"));
            Assert.Equal("wave", a.Animation.LastAnimationName);
            Assert.True(a.Animation.IsPlaying);
            Assert.Single(log.At(LogLevel.Warning), m => m.Contains("no clip 'fly'") && m.Contains("stick"));
        }

        [Fact]
        public void A_listener_may_start_another_clip_from_an_event()
        {
            var (engine, a, log) = Setup();
            using var _e = engine;
            a.AddEventListener(ArmatureEvent.LoopComplete, (_, e) => e.Armature.Animation.Play("idle"));
            a.Animation.Play("wave", 0);
            // The step crosses the end of wave at 1 s with 0.5 s left over. Once the listener
            // starts idle, that rest is dropped and not spent on the new clip, so idle stands at 0
            // below.
            a.Advance(1.5f);
            Assert.Equal("idle", a.Animation.LastAnimationName);
            Assert.Equal(0f, a.Animation.CurrentTime);
            Assert.DoesNotContain(log, l => l.StartsWith("frameEvent:start@0") && log.IndexOf(l) > log.IndexOf("loopComplete:wave"));
        }

        [Fact]
        public void Removed_listeners_hear_nothing_and_unknown_event_types_are_refused()
        {
            var (engine, a, _) = Setup(record: false);
            using var _e = engine;
            int heard = 0;
            ArmatureEventListener l = (_, _) => heard++;
            a.AddEventListener(ArmatureEvent.Complete, l);
            Assert.True(a.HasEventListener(ArmatureEvent.Complete));
            a.RemoveEventListener(ArmatureEvent.Complete, l);
            a.Animation.Play("wave", 1);
            // Two seconds is well past the single pass asked for, so complete falls due in this
            // step and a listener still attached would be counted.
            a.Advance(2);
            Assert.Equal(0, heard);
            Assert.Throws<ArgumentException>(() => a.AddEventListener("finish", l));
        }
    }
}

/// <summary>
/// Checks what reaches the backend, read from recorded draws after engine ticks, with a camera in
/// the scene because the expected rectangles are in screen pixels.
/// </summary>
public class ArmatureDrawingTests
{
    [Fact]
    public void An_armature_draws_its_shown_slots_in_order_as_one_sorted_renderer()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        var cam = new SceneObject(engine, "camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 3.6f;

        var front = new SceneObject(engine, "front").AddComponent<Armature>();
        front.Data = ArmatureLoader.Load("armature a\nbone root\nslot s bone=root attachment=q color=#00ff00\n  attachment q w=1 h=2 x=0.5", "a.armature");
        // front is created first but must be drawn last, so the order in DrawOrder can only come
        // from the sorting order.
        front.SortingOrder = 5;
        var back = new SceneObject(engine, "back").AddComponent<Armature>();
        // Both armatures share one data object while only one is flipped, so the mirroring must
        // belong to the armature and leave the data as it is.
        back.Data = front.Data;
        back.FlipX = true;
        engine.Ticks(1);

        Assert.Equal(["back", "front"], recorder.DrawOrder);
        var f = recorder.Find("front")!;
        Assert.Equal(1, f.QuadCount);
        Assert.Equal(Color.Green, f.Color);
        // 100 pixels a unit, centred at (640, 360): x from 0 to 1, y from −1 to 1.
        Assert.Equal(new Rect(640, 260, 100, 200), f.ScreenRect);
        // The quad covers x from 0 to 1. Mirrored about the armature's origin it covers -1 to 0,
        // which is 540 to 640 on screen.
        Assert.Equal(new Rect(540, 260, 100, 200), recorder.Find("back")!.ScreenRect);

        // Turned while it plays nothing, it draws mirrored from the next frame on.
        back.FlipX = false;
        front.FlipX = true;
        engine.Ticks(1);
        Assert.Equal(new Rect(640, 260, 100, 200), recorder.Find("back")!.ScreenRect);
        Assert.Equal(new Rect(540, 260, 100, 200), recorder.Find("front")!.ScreenRect);
    }

    [Fact]
    public void Attachments_use_their_sprites_and_skip_missing_ones()
    {
        using var engine = TestEngine.Create(out var backend);
        using var recorder = new DrawRecorder(backend);
        new SceneObject(engine, "camera").Transform.LocalPosition = new Vector3(0, 0, -10);
        engine.Scenes.Find("camera")!.AddComponent<Camera>().OrthographicSize = 3.6f;
        var a = new SceneObject(engine, "a").AddComponent<Armature>();
        a.Data = ArmatureLoader.Load("armature a\nbone root\nslot s bone=root attachment=q\n  attachment q sprite=body\nslot t bone=root attachment=r\n  attachment r sprite=missing", "a.armature");
        engine.Ticks(1);
        // Neither sprite has been set yet, so there is nothing to draw and no draw is recorded at
        // all, not even an empty one.
        Assert.Null(recorder.Find("a"));
        var texture = new Texture2D(50, 100, "body");
        // The sprite arrives after a frame has already been drawn without it, and the next tick
        // must pick it up. Slot t still has no sprite and is left out, hence a single quad.
        a.Data.SetSprite("body", Sprite.Create(texture));
        engine.Ticks(1);
        var draw = recorder.Find("a")!;
        Assert.Same(texture, draw.Texture);
        Assert.Equal(1, draw.QuadCount);
        // With no w and h in the attachment, the size comes from the sprite: 50 by 100 texture
        // pixels cover 0.5 by 1 unit, which this camera shows as 50 by 100 screen pixels.
        Assert.Equal(50, draw.ScreenRect.Width, 3);
        Assert.Equal(100, draw.ScreenRect.Height, 3);
    }
}
