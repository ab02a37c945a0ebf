/*
 * Keeps the running tweens in one list that Add appends to and Update advances and then compacts.
 * Find and Kill search that list by target and property, and skip tweens that are killed or
 * completed but not yet removed. Only Update takes tweens out, so indexes stay valid while the
 * searches run.
 */
namespace Meadowkin.UI;

/// <summary>The running tweens of one UI, advanced once a frame; tweens started during a frame begin the next.</summary>
internal sealed class TweenManager(UIRuntime runtime)
{
    readonly List<GTweener> _active = [];

    public UIRuntime Runtime => runtime;
    public int Count => _active.Count;

    public GTweener Add(int valueSize, float duration)
    {
        var t = new GTweener();
        t.Init(valueSize, duration);
        _active.Add(t);
        return t;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        // The count is taken before the loop, so a tween that a callback adds is not advanced
        // until the next call.
        int count = _active.Count;
        bool anyEnded = false;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.Update(scaledDelta, unscaledDelta)) anyEnded = true;
        }
        if (!anyEnded) return;
        // Survivors move down in their order: with A, B and C where B has ended, C goes to index 1
        // and one slot is cut off.
        int write = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.allCompleted || t._killed) continue;
            _active[write++] = t;
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    public GTweener? Find(object target, TweenPropType propType)
    {
        // Runs from the end, so the newest match wins.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (ReferenceEquals(t._target, target) && !t._killed && !t.allCompleted && (propType == TweenPropType.None || t._propType == propType))
                return t;
        }
        return null;
    }

    public bool Kill(object target, TweenPropType propType, bool complete)
    {
        bool any = false;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var t = _active[i];
            if (!ReferenceEquals(t._target, target) || t._killed || t.allCompleted) continue;
            if (propType != TweenPropType.None && t._propType != propType) continue;
            t.Kill(complete);
            any = true;
        }
        return any;
    }

    public void KillTweensOf(object target) => Kill(target, TweenPropType.None, false);
}
