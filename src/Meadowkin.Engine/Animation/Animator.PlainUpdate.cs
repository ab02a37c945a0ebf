using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

// The update most frames run, which the animation pass inlines into its loop.
public sealed partial class Animator
{
    /// <summary>
    /// The update of a one-layer animator on most frames, when nothing waits, starts, runs or ends: the time
    /// step and the current state's frame callbacks. False, with nothing changed, when the layer needs the full
    /// update. <paramref name="deltaTime"/> is at least 0. It has no handler of its own so the animation pass
    /// can inline it into its loop; the caller catches and hands the exception to <see cref="RecoverPlainUpdate"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPlainUpdate(ref HotFields hot, float deltaTime, ref StateInfo info)
    {
        // One layer (so a controller), no update running, scaled time, callbacks of the three-argument form.
        if (hot.Blocked != 0) return false;
        ref var first = ref hot.First;
        double time = hot.Time + deltaTime * hot.Speed;
        if (!(time < first.Due) || hot.Controller!.IsDestroyed) return false;
        hot.Time = time;
        var b = first.CurrentFrames;
        if (b is null) return true;
        var state = first.CurrentState;
        info = new StateInfo(state, first.Offset + (float)((time - first.Start) * state.Rate), hot.Speed);
        // Destroying the animator cuts the chain after the behaviour that did it (see MarkDestroyed).
        do
        {
            hot.Calling = b.FramePosition;
            b.OnStateFrame(this, info, 0);
            b = b.NextFrame;
        } while (b != null);
        hot.Calling = 0;
        if (hot.HasPendingController) BindPending();
        return true;
    }

    /// <summary>After a plain update threw: logs it; when a behaviour threw, calls the ones after it and ends the update.</summary>
    internal void RecoverPlainUpdate(Exception e)
    {
        Log.Exception(e);
        ref var hot = ref Hot;
        if (hot.Calling == 0) return;
        int thrower = hot.Calling - 1;
        ref var first = ref hot.First;
        if (!hot.Destroyed && After(first.CurrentFrames!, thrower) is { } rest)
        {
            var state = first.CurrentState;
            // Calls the rest as a full update, so this one stays marked as running meanwhile.
            hot.Updating = true;
            Frames(rest, new StateInfo(state, first.Offset + (float)((hot.Time - first.Start) * state.Rate), hot.Speed), 0);
            hot.Updating = false;
        }
        hot.Calling = 0;
        if (hot.HasPendingController) BindPending();
    }
}
