/*
 * Checks the animator's state machine by running small controllers and comparing state times,
 * transitions and callback order. Some tests call `Update` with chosen steps; others call
 * `engine.Ticks`, which runs the enabled animators and other items held by `engine.Animation`.
 * Parameter changes and `Play` requests act in the next update, so a test sets them, updates, and
 * only then reads the state. Callback order comes from the per-thread `Recorder.Log`, which the
 * nested classes that compare it clear in their constructors.
 */
namespace Meadowkin.Engine.Tests.Animation;

public class AnimatorTests
{
    public AnimatorTests() => Recorder.Log.Clear();

    /// <summary>
    /// Takes either form of a state's name: "Base.idle" gives the full path hash, "idle" the short
    /// one.
    /// </summary>
    static int Hash(string path) => NameHash.Of(path);

    public class Transitions
    {
        /// <summary>
        /// xUnit creates a new instance for each test, so this empties what an earlier test on the
        /// same thread left in the log.
        /// </summary>
        public Transitions() => Recorder.Log.Clear();

        [Fact]
        public void A_transition_shows_the_next_state_and_its_time_until_it_ends()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager(duration: 0.1f).Build());
            // Idle lasts 1 s, so 0.5 s is half a play.
            a.Update(0.5f);
            Assert.Equal(Hash("Base.idle"), a.GetCurrentStateInfo(0).FullPathHash);
            Assert.Equal(Hash("idle"), a.GetCurrentStateInfo(0).ShortNameHash);
            Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            Assert.False(a.IsInTransition(0));
            Assert.False(a.GetNextStateInfo(0).IsValid);

            a.SetBool("moving", true);
            // This update only starts the transition: its 0.04 s goes to idle, and walk still
            // stands at 0.
            a.Update(0.04f);
            Assert.True(a.IsInTransition(0));
            Assert.Equal(Hash("Base.walk"), a.GetNextStateInfo(0).FullPathHash);
            Assert.Equal(0f, a.GetNextStateInfo(0).NormalizedTime);

            // The first step that counts for the transition: 0.05 s of 0.1 s is progress 0.5, and
            // walk moves by 0.05 / 2 = 0.025.
            a.Update(0.05f);
            Assert.True(a.IsInTransition(0));
            Assert.Equal(0.025f, a.GetNextStateInfo(0).NormalizedTime, 4); // walk lasts 2 s
            Assert.Equal(0.5f, a.GetTransitionProgress(0), 4);

            // Completes the 0.1 s, so walk becomes the current state and keeps the time it
            // gathered while blending in: 0.1 / 2 = 0.05.
            a.Update(0.05f);
            Assert.False(a.IsInTransition(0));
            Assert.True(a.GetCurrentStateInfo(0).IsName("walk"));
            Assert.True(a.GetCurrentStateInfo(0).IsName("Base.walk"));
            Assert.Equal(0.05f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        }

        [Fact]
        public void A_trigger_fires_one_transition_and_is_consumed()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.Update(0.1f);
            a.SetTrigger("attack");
            // The transition into attack has no duration, so one update both starts and ends it,
            // and attack begins at time 0.
            a.Update(0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("attack"));
            a.Update(0.5f); // attack (0.5 s) reaches its exit time and goes back to idle
            Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
            // A trigger still set would send idle back to attack here, through the any-state
            // transition.
            a.Update(0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("idle")); // the trigger did not stay set
        }

        [Fact]
        public void A_reset_trigger_fires_nothing()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            // Set and reset before any update, so no transition test sees the trigger set.
            a.SetTrigger("attack");
            a.ResetTrigger("attack");
            a.Update(0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        }

        /// <summary>
        /// Each row gives the parameter type, the mode, the threshold, the value set and whether
        /// the transition fires. The rows with equal numbers pin down that Greater and Less are
        /// strict: 2 is not greater than 2, and 0.5 is not less than 0.5. The Bool rows look only
        /// at the value, where 1 means true.
        /// </summary>
        [Theory]
        [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 2f, 3f, true)]
        [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 2f, 2f, false)]
        [InlineData(AnimatorParameterType.Int, ConditionMode.Less, 2f, 1f, true)]
        [InlineData(AnimatorParameterType.Int, ConditionMode.Equals, 4f, 4f, true)]
        [InlineData(AnimatorParameterType.Int, ConditionMode.Equals, 4f, 5f, false)]
        [InlineData(AnimatorParameterType.Int, ConditionMode.NotEqual, 4f, 5f, true)]
        [InlineData(AnimatorParameterType.Float, ConditionMode.Greater, 0.5f, 0.51f, true)]
        [InlineData(AnimatorParameterType.Float, ConditionMode.Less, 0.5f, 0.5f, false)]
        [InlineData(AnimatorParameterType.Bool, ConditionMode.If, 0f, 1f, true)]
        [InlineData(AnimatorParameterType.Bool, ConditionMode.IfNot, 0f, 1f, false)]
        public void Conditions_compare_parameters(AnimatorParameterType type, ConditionMode mode, float threshold, float value, bool fires)
        {
            var b = new ControllerBuilder("c");
            b.AddParameter("p", type);
            var layer = b.AddLayer("L");
            layer.AddState("a");
            layer.AddState("b");
            // Without a duration or exit time the condition alone decides, so a single short
            // update ends in either "a" or "b".
            layer.AddTransition("a", "b").When("p", mode, threshold);
            using var engine = TestEngine.Create();
            var animator = AnimatorFixture.Add(engine, b.Build());
            switch (type)
            {
                case AnimatorParameterType.Int: animator.SetInteger("p", (int)value); break;
                case AnimatorParameterType.Float: animator.SetFloat("p", value); break;
                default: animator.SetBool("p", value != 0); break;
            }
            animator.Update(0.01f);
            Assert.Equal(fires ? "b" : "a", animator.GetCurrentStateInfo(0).State!.Name);
        }

        [Fact]
        public void An_exit_time_holds_a_transition_back_until_the_state_has_played_that_far()
        {
            var b = new ControllerBuilder("c").Bool("go");
            var layer = b.AddLayer("L");
            layer.AddState("a", length: 1f, speed: 2f);
            layer.AddState("b");
            // The condition is true from the start of the test, so only the exit time can hold
            // this transition back.
            layer.AddTransition("a", "b", exitTime: 0.8f).When("go");
            using var engine = TestEngine.Create();
            var animator = AnimatorFixture.Add(engine, b.Build());
            animator.SetBool("go", true);
            animator.Update(0.3f); // 0.6 of a play at speed 2
            Assert.True(animator.GetCurrentStateInfo(0).IsName("a"));
            // Altogether 0.4 s at speed 2 makes 0.8 of a play; reaching the exit time is enough,
            // it need not be passed.
            animator.Update(0.1f); // 0.8
            Assert.True(animator.GetCurrentStateInfo(0).IsName("b"));
        }

        [Fact]
        public void A_condition_that_comes_true_after_the_exit_time_still_fires()
        {
            var b = new ControllerBuilder("c").Bool("go");
            var layer = b.AddLayer("L");
            layer.AddState("a");
            layer.AddState("b");
            layer.AddTransition("a", "b", exitTime: 0.5f).When("go");
            using var engine = TestEngine.Create();
            var animator = AnimatorFixture.Add(engine, b.Build());
            // Goes beyond the exit time of 0.5 while "go" is still false, so the moment of
            // crossing is missed on purpose.
            for (int i = 0; i < 8; i++) animator.Update(0.1f);
            Assert.True(animator.GetCurrentStateInfo(0).IsName("a"));
            animator.SetBool("go", true);
            // The exit time acts as a lower bound and not as a single moment, so the condition may
            // come true in any later update.
            animator.Update(0.1f);
            Assert.True(animator.GetCurrentStateInfo(0).IsName("b"));
        }

        [Fact]
        public void Any_state_transitions_do_not_restart_their_own_target_unless_allowed()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.SetTrigger("attack");
            a.Update(0.1f);
            // Drops the callbacks of the first entry, so that a second "enter attack" would stand
            // out.
            Recorder.Log.Clear();
            a.SetTrigger("attack");
            // Attack plays on instead of restarting: 0.1 s of its 0.5 s gives 0.2, and the log
            // holds one frame call with no exit or enter.
            a.Update(0.1f);
            Assert.Equal(["frame attack"], Recorder.Log);
            Assert.Equal(0.2f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        }

        [Fact]
        public void Animator_speed_scales_state_and_transition_time()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager(duration: 0.2f).Build());
            a.Speed = 2f;
            // 0.25 s at speed 2 is 0.5 s of idle, half of its 1 s.
            a.Update(0.25f);
            Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            a.SetBool("moving", true);
            a.Update(0.05f); // starts
            // 0.05 s at speed 2 covers 0.1 s of the 0.2 s transition, hence progress 0.5.
            a.Update(0.05f);
            Assert.Equal(0.5f, a.GetTransitionProgress(0), 4);
            a.Update(0.05f);
            Assert.False(a.IsInTransition(0)); // 0.2 s of transition in 0.1 s at speed 2
        }
    }

    public class Callbacks
    {
        public Callbacks() => Recorder.Log.Clear();

        /// <summary>
        /// The steps and the duration are binary fractions (1/16 and 1/8), so two steps add up to
        /// exactly one transition, with no rounding that could delay its end by an update. Frame
        /// callbacks come after the transition step of an update: the third update logs "enter
        /// walk" and then a frame for both states, source first. By the time idle is exited the
        /// transition is over, so that entry has no suffix.
        /// </summary>
        [Fact]
        public void Behaviours_are_entered_updated_and_exited_in_order_across_a_transition()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager(duration: 0.125f).Build());
            a.Update(0.0625f);
            a.Update(0.0625f);
            a.SetBool("moving", true);
            a.Update(0.0625f); // the transition starts at the end of this update
            a.Update(0.0625f);
            a.Update(0.0625f); // 0.125 s of transition: it ends
            a.Update(0.0625f);
            Assert.Equal(
            [
                "enter idle",
                "frame idle",
                "frame idle",
                "enter walk (idle->walk)",
                "frame idle (idle->walk)",
                "frame walk (idle->walk)",
                "frame idle (idle->walk)",
                "frame walk (idle->walk)",
                "exit idle",
                "frame walk",
                "frame walk",
            ], Recorder.Log);
        }

        /// <summary>
        /// Even without a duration the target is entered while the layer counts as in transition,
        /// which is why "enter attack" carries the suffix and "exit idle" does not. Only attack
        /// gets a frame call, since idle has already been left when the frame callbacks run.
        /// </summary>
        [Fact]
        public void A_zero_length_transition_enters_the_target_before_exiting_the_source_in_one_update()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.Update(0.1f);
            Recorder.Log.Clear();
            a.SetTrigger("attack");
            a.Update(0.1f);
            Assert.Equal(["enter attack (idle->attack)", "exit idle", "frame attack"], Recorder.Log);
        }

        [Fact]
        public void Play_switches_at_the_next_update_and_CrossFade_runs_a_transition()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.Update(0.1f);
            Recorder.Log.Clear();
            a.SetBool("moving", true); // keeps walk from going back on its own
            // Asks for walk at a quarter of its length; the request waits, so idle is still
            // current on the next line.
            a.Play("walk", 0, 0.25f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
            // A step of 0 applies the request without moving time, so the start at 0.25 can be
            // read back unchanged. The idle to walk transition on "moving" would need 0.1 s and
            // could not have finished here.
            a.Update(0f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("walk"));
            Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            Assert.Equal(["enter walk (idle->walk)", "exit idle", "frame walk"], Recorder.Log);

            // Names the state by its full path, where `Play` above used the short name; both forms
            // are found.
            a.CrossFade("Base.idle", 0.5f);
            a.Update(0.1f);
            Assert.True(a.IsInTransition(0));
            Assert.Equal(Hash("Base.idle"), a.GetNextStateInfo(0).FullPathHash);
        }

        /// <summary>
        /// With one state as both source and target the order turns round: exit comes before enter,
        /// whereas a switch between two states enters the target first. No transition is shown, and
        /// time starts again at 0.
        /// </summary>
        [Fact]
        public void Playing_the_current_state_exits_it_then_enters_it_again()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.Update(0.5f);
            Recorder.Log.Clear();
            a.Play("idle");
            a.Update(0f);
            Assert.Equal(["exit idle", "enter idle", "frame idle"], Recorder.Log);
            Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
        }

        [Fact]
        public void A_missing_state_is_warned_about_once_and_changes_nothing()
        {
            using var engine = TestEngine.Create();
            // Opened before the animator exists, so the capture covers everything it logs;
            // disposing it ends the capture.
            using var log = Log.Capture();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.Update(0.1f);
            a.Play("fly");
            // The same missing name again must add no second warning; the message names both the
            // state and the controller.
            a.Play("fly");
            a.Update(0.1f);
            Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
            Assert.Single(log.At(LogLevel.Warning), m => m.Contains("no state 'fly'") && m.Contains("villager"));
        }

        [Fact]
        public void Unknown_and_mistyped_parameters_warn_once_each()
        {
            using var engine = TestEngine.Create();
            using var log = Log.Capture();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            a.SetBool("flying", true);
            a.SetBool("flying", true);
            // "kind" is an Int, so the float is refused: the value stays 0 and one warning is
            // logged.
            a.SetFloat("kind", 1f);
            Assert.Equal(0, a.GetInteger("kind"));
            var warnings = log.At(LogLevel.Warning).ToList();
            // Three faulty calls give two warnings, because the repeated "flying" is reported
            // once.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("no parameter 'flying'", warnings[0]);
            Assert.Contains("'kind'", warnings[1]);
            Assert.Contains("is a Int, not a Float", warnings[1]);
        }

        /// <summary>
        /// `HandleCounter` overrides both forms of the enter callback but only the handle form of
        /// the frame callback. The log therefore shows the three-argument enter first, then the
        /// handle enter, then the one frame form that writes anything.
        /// </summary>
        [Fact]
        public void The_handle_form_follows_the_three_argument_form()
        {
            var b = new ControllerBuilder("c");
            b.AddLayer("L").AddState("a").AddBehaviour<HandleCounter>();
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, b.Build());
            a.Update(0.1f);
            Assert.Equal(["enter3", "enter4", "frame4"], a.GetBehaviour<HandleCounter>()!.Calls);
        }

        /// <summary>
        /// Puts the thrower first, in the middle and last among three behaviours, once with direct
        /// updates and once through the engine's frame loop, so both ways of running must contain
        /// the exception.
        /// </summary>
        [Theory]
        [InlineData(0, false)]
        [InlineData(1, false)]
        [InlineData(2, false)]
        [InlineData(0, true)]
        [InlineData(1, true)]
        [InlineData(2, true)]
        public void A_throwing_behaviour_is_logged_and_the_others_still_run(int throwerAt, bool byFrameLoop)
        {
            var b = new ControllerBuilder("c");
            var s = b.AddLayer("L").AddState("a");
            for (int i = 0; i < 3; i++)
                if (i == throwerAt) s.AddBehaviour<Thrower>();
                else s.AddBehaviour<Recorder>();
            var controller = b.Build();
            using var engine = TestEngine.Create();
            using var log = Log.Capture();
            // Two animators, so the frame loop's pass must also go on to the one after the throw.
            var animators = new[] { AnimatorFixture.Add(engine, controller), AnimatorFixture.Add(engine, controller) };
            for (int frame = 0; frame < 3; frame++) // entering, then twice nothing due: the plain path
            {
                if (byFrameLoop) engine.Ticks(1);
                else foreach (var a in animators) a.Update(0.1f);
            }
            // Each of the two animators has two recorders, so there are 2 * 2 = 4 enters and 4 * 3
            // = 12 frames over three rounds. The log is sorted because the order of its entries
            // depends on how the frames are run.
            Assert.Equal(Enumerable.Repeat("enter a", 4).Concat(Enumerable.Repeat("frame a", 12)), Recorder.Log.Order());
            // One throw per animator and frame: 2 * 3 = 6.
            Assert.Equal(6, log.At(LogLevel.Error).Count(m => m.Contains("boom in a state")));
            foreach (var a in animators)
            {
                a.Play("a");
                a.Update(0.1f); // not left marked as updating: a request is still applied
            }
            Assert.Equal(Enumerable.Repeat("exit a", 4), Recorder.Log.Where(l => l.StartsWith("exit")));
        }
    }

    /// <summary>Updates that skip the transition test, and what may still interrupt them.</summary>
    public class QuietFrames
    {
        public QuietFrames() => Recorder.Log.Clear();

        /// <summary>
        /// An update finishes one layer, with its transition and frame callbacks, before it starts
        /// the next. Each row of the expected list below is one update. One change of "moving"
        /// moves both layers in the same update, after a frame in which neither had anything to
        /// test.
        /// </summary>
        [Fact]
        public void Each_layer_runs_its_own_state_and_a_parameter_change_reaches_every_layer()
        {
            var b = new ControllerBuilder("two").Bool("moving");
            var body = b.AddLayer("Body");
            body.AddState("idle").AddBehaviour<Recorder>();
            body.AddState("walk").AddBehaviour<Recorder>();
            body.AddTransition("idle", "walk").When("moving");
            var arms = b.AddLayer("Arms");
            arms.AddState("rest").AddBehaviour<Recorder>();
            arms.AddState("swing").AddBehaviour<Recorder>();
            arms.AddTransition("rest", "swing").When("moving");
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, b.Build());
            a.Update(0.1f);
            a.Update(0.1f);
            a.SetBool("moving", true);
            a.Update(0.1f);
            a.Update(0.1f);
            Assert.Equal(
            [
                "enter idle", "frame idle", "enter rest", "frame rest",
                "frame idle", "frame rest",
                "enter walk (idle->walk)", "exit idle", "frame walk", "enter swing (rest->swing)", "exit rest", "frame swing",
                "frame walk", "frame swing",
            ], Recorder.Log);
            Assert.True(a.GetCurrentStateInfo(1).IsName("Arms.swing"));
        }

        [Fact]
        public void Destroying_the_animator_in_a_frame_callback_stops_the_state_s_other_behaviours()
        {
            var b = new ControllerBuilder("c");
            // Order matters: `Destroyer` comes before `Recorder`, so the recorder shows whether
            // the state's later behaviours still run.
            b.AddLayer("L").AddState("a").AddBehaviour<Destroyer>().AddBehaviour<Recorder>();
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, b.Build());
            a.Update(0.1f); // entering; Destroyer waits for its second frame
            a.Update(0.1f);
            a.Update(0.1f);
            Assert.True(a.IsDestroyed);
            // The second update destroys the animator before the recorder's turn, so only the
            // first update left entries, and the third adds nothing. No "exit a" is written
            // either.
            Assert.Equal(["enter a", "frame a"], Recorder.Log);
        }

        [Fact]
        public void A_controller_set_in_a_frame_callback_takes_over_after_the_update()
        {
            var first = new ControllerBuilder("first");
            first.AddLayer("L").AddState("a").AddBehaviour<Swapper>().AddBehaviour<Recorder>();
            var second = new ControllerBuilder("second");
            second.AddLayer("L").AddState("b").AddBehaviour<Recorder>();
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, first.Build());
            var next = second.Build();
            // Set on this animator's own instance, which can be reached before the first update.
            a.GetBehaviour<Swapper>()!.Next = next;
            a.Update(0.1f);
            a.Update(0.1f);
            Assert.Same(next, a.Controller);
            a.Update(0.1f);
            // The swap is requested in the second update, yet the recorder after `Swapper` still
            // gets its "frame a" there. The old state gets no exit call, and the new controller's
            // first state is entered in the third update.
            Assert.Equal(["enter a", "frame a", "frame a", "enter b", "frame b"], Recorder.Log);
        }

        sealed class Destroyer : StateBehaviour
        {
            int _frames;
            public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
            {
                // Counts its own calls and acts on the second one only, so entering and one whole
                // frame go by undisturbed.
                if (++_frames == 2) animator.SceneObject.Destroy();
            }
        }

        sealed class Swapper : StateBehaviour
        {
            public AnimatorController? Next;
            public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
            {
                // Reads the time from the animator. With steps of 0.1 s the limit is passed in the
                // second update, not the first.
                if (Next != null && animator.GetCurrentStateInfo(layerIndex).NormalizedTime > 0.15f) animator.Controller = Next;
            }
        }
    }

    public class Behaviours
    {
        [Fact]
        public void Each_animator_has_its_own_instances_and_finds_them_by_type()
        {
            var controller = AnimatorFixture.Villager().Build();
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, controller, "a");
            var b = AnimatorFixture.Add(engine, controller, "b");
            var mine = a.GetBehaviours<Recorder>();
            // One recorder each for idle, walk and attack, in the order the states were added;
            // hence `mine[1]` below is the one on walk.
            Assert.Equal(3, mine.Length);
            // Both animators were given the same controller object, but they must not share
            // behaviour instances, or a field set on one would change the other.
            Assert.Empty(mine.Intersect(b.GetBehaviours<Recorder>()));
            Assert.Same(mine[1], a.GetStateBehaviours(0, Hash("walk"))[0]);
            Assert.Empty(a.GetBehaviours<HandleCounter>());
        }
    }

    public class FrameLoop
    {
        public FrameLoop() => Recorder.Log.Clear();

        [Fact]
        public void The_engine_advances_enabled_animators_by_scaled_time()
        {
            using var engine = TestEngine.Create();
            var a = AnimatorFixture.Add(engine, AnimatorFixture.Villager().Build());
            engine.Ticks(10);
            // Ten ticks make 0.2 s, so one tick is 0.02 s, and idle lasts 1 s.
            Assert.Equal(0.2f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            engine.Clock.TimeScale = 0.5f;
            // At half the time scale ten ticks add only 0.1.
            engine.Ticks(10);
            Assert.Equal(0.3f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            a.Enabled = false;
            engine.Ticks(10);
            Assert.Equal(0.3f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            a.SceneObject.Destroy();
            // The count is read after one more tick, which gives the pass a chance to drop the
            // destroyed animator.
            engine.Ticks(1);
            Assert.Equal(0, engine.Animation.Count);
        }

        sealed class Counter : StateBehaviour
        {
            public int Frames;
            public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => Frames++;
        }

        sealed class Leaver : StateBehaviour
        {
            public bool Stays;
            int _frames;
            public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex)
            {
                // Equality makes it leave once: after being enabled again its count goes on from
                // 4, so it stays.
                if (++_frames == 3 && !Stays) animator.Enabled = false;
            }
        }

        /// <summary>
        /// Follows 200 animators through joining, leaving and returning, and compares each with a
        /// count kept by the test. Four histories result: a0 runs 5 + 5 = 10 frames, a1 all 15,
        /// a101 runs 10 and a102, which was disabled before its first run, only 5.
        /// </summary>
        [Fact]
        public void Animators_keep_their_time_while_the_pass_grows_closes_holes_and_lets_them_leave_and_come_back()
        {
            using var engine = TestEngine.Create();
            var b = new ControllerBuilder("timed");
            b.AddLayer("Base").AddState("s", length: 1f).AddBehaviour<Counter>();
            var controller = b.Build();
            var animators = new List<Animator>();
            var ran = new List<int>();
            void Join(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    var a = AnimatorFixture.Add(engine, controller, $"a{animators.Count}");
                    // A different speed for each animator makes times differ, so one that ended up
                    // with another's data would show a wrong time.
                    a.Speed = 1f + animators.Count * 0.01f;
                    animators.Add(a);
                    ran.Add(0);
                }
            }
            void Run(int frames)
            {
                engine.Ticks(frames);
                // Counting after the ticks is right only because `Enabled` changes between runs,
                // never during one.
                for (int i = 0; i < animators.Count; i++)
                    if (animators[i].Enabled) ran[i] += frames;
            }

            Join(100);
            Run(5);
            Join(100); // the pass's arrays grow while the first hundred keep their state in them
            for (int i = 0; i < animators.Count; i += 3) animators[i].Enabled = false;
            Run(5); // and close the holes these leave
            for (int i = 0; i < animators.Count; i += 3) animators[i].Enabled = true;
            Run(5);

            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                Assert.Equal(ran[i], a.GetBehaviour<Counter>()!.Frames);
                // Expected time is frames * frame length * speed, as the state lasts 1 s. The
                // largest value stays under one full play: 10 frames of 0.02 s at speed 2.99 give
                // 0.598.
                Assert.Equal(ran[i] * (float)TestEngine.Frame * a.Speed, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            }
        }

        [Fact]
        public void An_animator_that_leaves_the_pass_in_its_own_callback_finishes_that_update_and_comes_back_intact()
        {
            using var engine = TestEngine.Create();
            using var log = Log.Capture();
            var b = new ControllerBuilder("leaving");
            // The order is the point: leave, then throw, then count. The counter shows that the
            // update in which the animator left still reached its last behaviour.
            b.AddLayer("Base").AddState("s", length: 1f).AddBehaviour<Leaver>().AddBehaviour<Thrower>().AddBehaviour<Counter>();
            var controller = b.Build();
            var a = AnimatorFixture.Add(engine, controller, "leaver");
            var other = AnimatorFixture.Add(engine, controller, "other");
            // Only the first animator leaves; this one shares the controller and runs on as a
            // control.
            other.GetBehaviour<Leaver>()!.Stays = true;
            engine.Ticks(5); // on the third frame it leaves, then its next behaviour throws: the one after still runs
            var counter = a.GetBehaviour<Counter>()!;
            Assert.False(a.Enabled);
            // The third frame, in which it left, counts in full; the fourth and fifth pass it by.
            Assert.Equal(3, counter.Frames);
            Assert.Equal(5, other.GetBehaviour<Counter>()!.Frames);

            a.Enabled = true;
            engine.Ticks(2); // not left marked as updating, and its time went on from where it left
            Assert.Equal(5, counter.Frames);
            Assert.Equal(5 * (float)TestEngine.Frame, a.GetCurrentStateInfo(0).NormalizedTime, 4);
            // The thrower throws once per frame run: 3 + 2 for the leaver and 5 + 2 for the other,
            // 12 in all.
            Assert.Equal(5 + 7, log.At(LogLevel.Error).Count(m => m.Contains("boom in a state")));
        }

        [Fact]
        public void After_a_throw_the_pass_goes_on_from_the_item_after_the_thrower_whatever_threw()
        {
            using var engine = TestEngine.Create();
            using var log = Log.Capture();
            var b = new ControllerBuilder("throwing");
            b.AddLayer("Base").AddState("s", length: 1f).AddBehaviour<Thrower>().AddBehaviour<Counter>();
            var controller = b.Build();
            var first = AnimatorFixture.Add(engine, controller, "first");
            // Joins between the first and second animator, so the pass must get past a throw from
            // a plain item as well as from a behaviour.
            engine.Animation.Add(new Item("item", () => throw new InvalidOperationException("boom in an item")));
            var second = AnimatorFixture.Add(engine, controller, "second");
            var third = AnimatorFixture.Add(engine, controller, "third");
            engine.Ticks(3); // a full update first, then plain ones, each with its throw
            // A pass that stopped at a throw would leave later counters short; one that started
            // over would push earlier ones above 3.
            Assert.All(new[] { first, second, third }, a => Assert.Equal(3, a.GetBehaviour<Counter>()!.Frames));
            Assert.Equal(9, log.At(LogLevel.Error).Count(m => m.Contains("boom in a state")));
            Assert.Equal(3, log.At(LogLevel.Error).Count(m => m.Contains("boom in an item")));
        }

        /// <summary>
        /// Per thread and created on demand, like the recorder's log, but cleared only by the test
        /// that compares it.
        /// </summary>
        [ThreadStatic] static List<string>? _order;
        static List<string> Order => _order ??= [];

        sealed class Named : StateBehaviour
        {
            public override void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) => Order.Add(animator.SceneObject.Name);
        }

        /// <summary>
        /// Notes its name before running the action, so the turn is recorded even when the action
        /// throws.
        /// </summary>
        sealed class Item(string name, Action? onAnimate = null) : IAnimated
        {
            public void Animate(float deltaTime, float unscaledDeltaTime)
            {
                Order.Add(name);
                onAnimate?.Invoke();
            }
        }

        [Fact]
        public void The_pass_runs_animators_and_other_items_in_join_order_and_skips_one_removed_on_the_way()
        {
            // The class constructor does not clear this list, and other tests here also run
            // `Item`s that write to it.
            Order.Clear();
            using var engine = TestEngine.Create();
            var b = new ControllerBuilder("named");
            b.AddLayer("Base").AddState("s", length: 1f).AddBehaviour<Named>();
            var controller = b.Build();
            var animators = new Dictionary<string, Animator>();
            // More items than the pass looks ahead, animators and others mixed.
            for (int i = 0; i < 14; i++)
            {
                // Places 2, 5, 8 and 11 become plain items. The action of t2 looks up a4 only when
                // it runs, by which time a4 has been added.
                if (i % 3 == 2) engine.Animation.Add(new Item($"t{i}", i == 2 ? () => animators["a4"].Enabled = false : null));
                else animators[$"a{i}"] = AnimatorFixture.Add(engine, controller, $"a{i}");
            }
            // The 14 names without a4: t2 runs before it and disables it within the same pass, so
            // its turn never comes.
            string[] expected = ["a0", "a1", "t2", "a3", "t5", "a6", "a7", "t8", "a9", "a10", "t11", "a12", "a13"];
            engine.Ticks(1);
            Assert.Equal(expected, Order);
            Order.Clear();
            engine.Ticks(1); // the removed slot is gone now
            Assert.Equal(expected, Order);

            // With the time scale at 0 only an animator on unscaled time can move, so a0 advances
            // while a1 must keep exactly the same time.
            animators["a0"].UseUnscaledTime = true;
            float before0 = animators["a0"].GetCurrentStateInfo(0).NormalizedTime, before1 = animators["a1"].GetCurrentStateInfo(0).NormalizedTime;
            engine.Clock.TimeScale = 0f;
            engine.Ticks(1);
            Assert.True(animators["a0"].GetCurrentStateInfo(0).NormalizedTime > before0);
            Assert.Equal(before1, animators["a1"].GetCurrentStateInfo(0).NormalizedTime);
        }
    }
}
