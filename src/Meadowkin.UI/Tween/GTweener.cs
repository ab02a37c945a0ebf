using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// One running tween: a value moving from <see cref="startValue"/> to <see cref="endValue"/> over
/// <see cref="duration"/> seconds along an easing curve, optionally driving a property of a target. Made by
/// <see cref="GTween"/>; configure it with the Set and On methods as it is started. A finished tween keeps
/// answering <see cref="completed"/>.
/// </summary>
public sealed class GTweener
{
    internal object? _target;
    internal TweenPropType _propType;
    internal bool _killed;
    bool _paused;
    float _delay, _duration, _breakpoint = -1;
    EaseType _easeType = EaseType.QuadOut;
    float _easeOvershootOrAmplitude = 1.70158f, _easePeriod;
    int _repeat;
    bool _yoyo;
    float _timeScale = 1;
    bool _ignoreEngineTimeScale;
    bool _snapping;
    internal int _valueSize; // 0: a delayed call, 1-4 floats, 5: a double
    float _elapsed;
    bool _started;
    int _ended; // 0 running, 1 completed, 2 killed
    GTweenCallback? _onUpdate, _onStart, _onComplete;
    GTweenCallback1? _onUpdate1, _onStart1, _onComplete1;

    internal GTweener() { }

    public TweenValue startValue { get; } = new();
    public TweenValue endValue { get; } = new();
    public TweenValue value { get; } = new();
    public TweenValue deltaValue { get; } = new();

    public float delay => _delay;
    public float duration => _duration;
    public int repeat => _repeat;
    public object? target => _target;
    public object? userData { get; private set; }
    public float normalizedTime { get; private set; }

    /// <summary>Has run its first frame: <see cref="value"/> holds where it is, not yet its start.</summary>
    internal bool started => _started;

    /// <summary>Reached its end (not killed without completing).</summary>
    public bool completed => _ended == 1;

    /// <summary>Ended one way or the other.</summary>
    public bool allCompleted => _ended != 0;

    public GTweener SetDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }
    public GTweener SetDuration(float seconds) { _duration = Math.Max(0, seconds); return this; }
    /// <summary>Ends the tween when it reaches this time, as if it were complete.</summary>
    public GTweener SetBreakpoint(float seconds) { _breakpoint = seconds; return this; }
    public GTweener SetEase(EaseType ease) { _easeType = ease; return this; }
    public GTweener SetEasePeriod(float period) { _easePeriod = period; return this; }
    public GTweener SetEaseOvershootOrAmplitude(float value) { _easeOvershootOrAmplitude = value; return this; }
    /// <summary>Plays <paramref name="times"/> more times after the first (-1: for ever), back and forth with <paramref name="yoyo"/>.</summary>
    public GTweener SetRepeat(int times, bool yoyo = false) { _repeat = times; _yoyo = yoyo; return this; }
    public GTweener SetTimeScale(float scale) { _timeScale = scale; return this; }
    /// <summary>Runs on real time, unaffected by the engine's time scale.</summary>
    public GTweener SetIgnoreEngineTimeScale(bool value) { _ignoreEngineTimeScale = value; return this; }
    /// <summary>Rounds values to whole numbers.</summary>
    public GTweener SetSnapping(bool value) { _snapping = value; return this; }
    public GTweener SetTarget(object? target) { _target = target; _propType = TweenPropType.None; return this; }
    /// <summary>Drives <paramref name="propType"/> of <paramref name="target"/> with the value as it changes.</summary>
    public GTweener SetTarget(object? target, TweenPropType propType) { _target = target; _propType = propType; return this; }
    public GTweener SetUserData(object? data) { userData = data; return this; }
    public GTweener SetPaused(bool paused) { _paused = paused; return this; }
    public GTweener OnUpdate(GTweenCallback? callback) { _onUpdate = callback; return this; }
    public GTweener OnStart(GTweenCallback? callback) { _onStart = callback; return this; }
    public GTweener OnComplete(GTweenCallback? callback) { _onComplete = callback; return this; }
    public GTweener OnUpdate(GTweenCallback1? callback) { _onUpdate1 = callback; return this; }
    public GTweener OnStart(GTweenCallback1? callback) { _onStart1 = callback; return this; }
    public GTweener OnComplete(GTweenCallback1? callback) { _onComplete1 = callback; return this; }

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay.</summary>
    public void Seek(float time)
    {
        if (_killed) return;
        _elapsed = _delay + Math.Max(0, time);
        Evaluate(runCallbacks: false);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && _ended == 0)
        {
            if (!_started) Start();
            Finish(runCallbacks: true);
            return;
        }
        _killed = true;
        if (_ended == 0) _ended = 2;
    }

    internal void Init(int valueSize, float duration)
    {
        _valueSize = valueSize;
        _duration = duration;
    }

    /// <summary>Advances by one frame; false once the tween is over and can be dropped.</summary>
    internal bool Update(float scaledDelta, float unscaledDelta)
    {
        if (_killed || _ended != 0) return false;
        if (_paused) return true;
        float dt = (_ignoreEngineTimeScale ? unscaledDelta : scaledDelta) * _timeScale;
        if (dt == 0 && _started) return true;
        _elapsed += dt;
        Evaluate(runCallbacks: true);
        return _ended == 0;
    }

    void Start()
    {
        _started = true;
        value.x = startValue.x; value.y = startValue.y; value.z = startValue.z; value.w = startValue.w; value.d = startValue.d;
        Call(_onStart, _onStart1);
    }

    void Evaluate(bool runCallbacks)
    {
        if (_elapsed < _delay) return;
        if (!_started)
        {
            if (runCallbacks) Start();
            else _started = true;
            if (_killed) return;
        }
        float t = _elapsed - _delay;
        if (_breakpoint >= 0 && t >= _breakpoint)
        {
            Finish(runCallbacks);
            return;
        }
        if (_duration <= 0)
        {
            Finish(runCallbacks);
            return;
        }
        // Frame times add up with rounding: a hair before the end is the end.
        const float Epsilon = 1e-5f;
        if (_repeat >= 0 && t >= _duration * (_repeat + 1) - Epsilon)
        {
            Finish(runCallbacks);
            return;
        }
        int round = (int)((t + Epsilon) / _duration);
        if (_repeat >= 0 && round > _repeat)
        {
            Finish(runCallbacks);
            return;
        }
        float local = Math.Max(0, t - round * _duration);
        bool reverse = _yoyo && (round & 1) == 1;
        Apply(reverse ? _duration - local : local);
        if (runCallbacks) Call(_onUpdate, _onUpdate1);
    }

    void Finish(bool runCallbacks)
    {
        bool reverse = _yoyo && _repeat > 0 && (_repeat & 1) == 1;
        Apply(reverse ? 0 : _duration);
        _ended = 1;
        if (!runCallbacks) return;
        Call(_onUpdate, _onUpdate1);
        Call(_onComplete, _onComplete1);
    }

    void Apply(float time)
    {
        float ratio = _duration <= 0 ? 1 : EaseManager.Evaluate(_easeType, time, _duration, _easeOvershootOrAmplitude, _easePeriod);
        normalizedTime = _duration <= 0 ? 1 : time / _duration;
        if (_valueSize == 0) return;
        float px = value.x, py = value.y, pz = value.z, pw = value.w;
        double pd = value.d;
        if (_valueSize == 5)
        {
            value.d = startValue.d + (endValue.d - startValue.d) * ratio;
            if (_snapping) value.d = Math.Round(value.d);
            deltaValue.d = value.d - pd;
        }
        else
        {
            value.x = Lerp(startValue.x, endValue.x, ratio);
            value.y = Lerp(startValue.y, endValue.y, ratio);
            value.z = Lerp(startValue.z, endValue.z, ratio);
            value.w = Lerp(startValue.w, endValue.w, ratio);
            deltaValue.x = value.x - px;
            deltaValue.y = value.y - py;
            deltaValue.z = value.z - pz;
            deltaValue.w = value.w - pw;
        }
        if (_target != null && _propType != TweenPropType.None) TweenPropTypeUtils.SetProps(_target, _propType, value);
    }

    float Lerp(float a, float b, float ratio)
    {
        float v = a + (b - a) * ratio;
        return _snapping ? MathF.Round(v) : v;
    }

    void Call(GTweenCallback? callback, GTweenCallback1? callback1)
    {
        if (callback is null && callback1 is null) return;
        try
        {
            callback1?.Invoke(this);
            callback?.Invoke();
        }
        catch (Exception e) when (GTween.catchCallbackExceptions)
        {
            Log.Warning($"A tween callback threw: {e}");
        }
    }
}

/// <summary>Writes a tween's value into the property it drives.</summary>
internal static class TweenPropTypeUtils
{
    public static void SetProps(object target, TweenPropType propType, TweenValue value)
    {
        if (target is not GObject g) return;
        switch (propType)
        {
            case TweenPropType.X: g.x = value.x; break;
            case TweenPropType.Y: g.y = value.x; break;
            case TweenPropType.Position: g.SetXY(value.x, value.y); break;
            case TweenPropType.Width: g.width = value.x; break;
            case TweenPropType.Height: g.height = value.x; break;
            case TweenPropType.Size: g.SetSize(value.x, value.y); break;
            case TweenPropType.ScaleX: g.scaleX = value.x; break;
            case TweenPropType.ScaleY: g.scaleY = value.x; break;
            case TweenPropType.Scale: g.SetScale(value.x, value.y); break;
            case TweenPropType.Rotation: g.rotation = value.x; break;
            case TweenPropType.Alpha: g.alpha = value.x; break;
            case TweenPropType.Progress: (g as GProgressBar)?.Update(value.d); break;
        }
    }
}
