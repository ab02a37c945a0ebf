using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>Starts tweens on the current engine's UI and finds or stops them by target and property.</summary>
public static class GTween
{
    /// <summary>Logs exceptions thrown by tween callbacks instead of letting them stop the UI frame.</summary>
    public static bool catchCallbackExceptions = true;

    static TweenManager Manager => UIRuntime.Current.tweens;

    public static GTweener To(float start, float end, float duration)
    {
        var t = Manager.Add(1, duration);
        t.startValue.x = start;
        t.endValue.x = end;
        t.value.x = start;
        return t;
    }

    public static GTweener To(Vector2 start, Vector2 end, float duration)
    {
        var t = Manager.Add(2, duration);
        t.startValue.vec2 = start;
        t.endValue.vec2 = end;
        t.value.vec2 = start;
        return t;
    }

    public static GTweener To(Vector3 start, Vector3 end, float duration)
    {
        var t = Manager.Add(3, duration);
        t.startValue.vec3 = start;
        t.endValue.vec3 = end;
        t.value.vec3 = start;
        return t;
    }

    public static GTweener To(Vector4 start, Vector4 end, float duration)
    {
        var t = Manager.Add(4, duration);
        t.startValue.vec4 = start;
        t.endValue.vec4 = end;
        t.value.vec4 = start;
        return t;
    }

    public static GTweener To(Color start, Color end, float duration)
    {
        var t = Manager.Add(4, duration);
        t.startValue.color = start;
        t.endValue.color = end;
        t.value.color = start;
        return t;
    }

    public static GTweener ToDouble(double start, double end, float duration)
    {
        var t = Manager.Add(5, duration);
        t.startValue.d = start;
        t.endValue.d = end;
        t.value.d = start;
        return t;
    }

    /// <summary>A tween without a value: its completion fires after <paramref name="delay"/> seconds.</summary>
    public static GTweener DelayedCall(float delay) => Manager.Add(0, 0).SetDelay(delay);

    /// <summary>Shakes around <paramref name="start"/> by up to <paramref name="amplitude"/>, fading out over <paramref name="duration"/>.</summary>
    public static GTweener Shake(Vector3 start, float amplitude, float duration)
    {
        var t = Manager.Add(3, duration).SetEase(EaseType.Linear);
        t.startValue.vec3 = start;
        t.endValue.vec3 = start;
        t.value.vec3 = start;
        t.endValue.w = amplitude;
        return t.OnUpdate(static (GTweener tw) =>
        {
            float left = (1 - tw.normalizedTime) * tw.endValue.w;
            tw.value.x = tw.startValue.x + (Random.Shared.NextSingle() * 2 - 1) * left;
            tw.value.y = tw.startValue.y + (Random.Shared.NextSingle() * 2 - 1) * left;
        });
    }

    public static bool IsTweening(object target, TweenPropType propType = TweenPropType.None) =>
        target != null && Manager.Find(target, propType) != null;

    /// <summary>The running tween of <paramref name="target"/> that drives <paramref name="propType"/> (any when None), or null.</summary>
    public static GTweener? GetTween(object target, TweenPropType propType = TweenPropType.None) =>
        target is null ? null : Manager.Find(target, propType);

    public static void Kill(object target, bool complete = false) => Kill(target, TweenPropType.None, complete);

    public static void Kill(object target, TweenPropType propType, bool complete = false)
    {
        if (target != null) Manager.Kill(target, propType, complete);
    }
}
