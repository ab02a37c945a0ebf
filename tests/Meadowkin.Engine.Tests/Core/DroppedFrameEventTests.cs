/*
 * Checks that DropFrameEvent takes a behaviour off one frame event permanently while its other
 * events continue. OnceThenQuiet drops Frame from inside its first OnFrame, so the drop happens
 * during the frame pass itself.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Core;

public class DroppedFrameEventTests
{
    sealed class OnceThenQuiet : Behaviour
    {
        public int Frames, Lates;

        protected internal override void OnFrame()
        {
            Frames++;
            DropFrameEvent(FrameEvent.Frame);
        }

        protected internal override void OnLateFrame() => Lates++;
    }

    [Fact]
    public void A_dropped_event_stops_for_good_and_the_others_go_on()
    {
        using var engine = TestEngine.Create();
        var b = new SceneObject("b").AddComponent<OnceThenQuiet>();
        engine.Ticks(3);
        // Reactivation must not restore the dropped event: Frames stays 1 while Lates reaches 3 +
        // 2 = 5.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        engine.Ticks(2);
        Assert.Equal(1, b.Frames);
        Assert.Equal(5, b.Lates);
        Assert.Equal(0, engine.FrameListCount);
    }
}
