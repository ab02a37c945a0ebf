using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

// The update most frames run, which the animation pass inlines into its loop.
public sealed partial class Animator
{
    /// <summary>
    /// The update of a one-layer animator on most frames, when nothing waits, starts, runs or ends: the time
    /// step and the current state's frame callbacks. False, with nothing changed, when the layer needs the full
    /// update. It has no handler of its own so the animation pass can inline it into its loop; the caller
    /// catches and hands the exception to <see cref="RecoverPlainUpdate"/> with <paramref name="running"/>,
    /// the number of the behaviour that was being called (−1 outside the callbacks).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryPlainUpdate(float deltaTime, float unscaledDeltaTime, ref int running)
    {
        ref var hot = ref _hot;
        var controller = hot.Controller;
        ref var first = ref hot.First;
        if (controller is null || hot.Updating || hot.LayerCount != 1 || first.Next >= 0) return false;
        float dt = hot.UseUnscaledTime ? unscaledDeltaTime : deltaTime;
        double time = hot.Time + (dt > 0 ? dt * hot.Speed : 0);
        if (!(time < first.Due) || controller.IsDestroyed) return false;
        hot.Time = time;
        var b = first.CurrentFrames;
        if (b is null) return true;
        var state = first.CurrentState;
        hot.Updating = true;
        var info = new StateInfo(state, first.Offset + (float)((time - first.Start) * state.Rate), hot.Speed);
        int n = 0;
        do
        {
            running = n;
            if ((b.Callbacks & CallbackMask.AnyFrame) == CallbackMask.Frame) b.OnStateFrame(this, info, 0);
            else BothFrameForms(b, info, 0);
            if (hot.Destroyed) break;
            b = b.NextFrame;
            n++;
        } while (b != null);
        running = -1;
        hot.Updating = false;
        if (hot.HasPendingController) BindPending();
        return true;
    }

    /// <summary>After a behaviour of a plain update threw: logs it, then calls the ones after it and ends the update.</summary>
    internal void RecoverPlainUpdate(Exception e, int running)
    {
        Log.Exception(e);
        if (running < 0) return;
        ref var hot = ref _hot;
        ref var first = ref hot.First;
        if (!hot.Destroyed && After(first.CurrentFrames!, running) is { } rest)
        {
            var state = first.CurrentState;
            Frames(rest, new StateInfo(state, first.Offset + (float)((hot.Time - first.Start) * state.Rate), hot.Speed), 0);
        }
        hot.Updating = false;
        if (hot.HasPendingController) BindPending();
    }
}
