using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>Called when a transition has played all its times.</summary>
public delegate void PlayCompleteCallback();

/// <summary>Called when a transition passes a labelled keyframe.</summary>
public delegate void TransitionHook();

public enum TransitionActionType { XY, Size, Scale, Pivot, Alpha, Rotation, Color, Visible, Sound }

/// <summary>
/// One keyframe of a transition: at <see cref="time"/> the property <see cref="type"/> of the child
/// <see cref="targetId"/> (the owner itself when empty) takes <see cref="value"/>, or, with a
/// <see cref="duration"/>, moves from it to <see cref="endValue"/> along <see cref="easeType"/>.
/// </summary>
public sealed class TransitionItem
{
    public float time;
    public string targetId = "";
    public TransitionActionType type;
    public Vector4 value;
    public Vector4 endValue;
    public float duration;
    public EaseType easeType = EaseType.QuadOut;
    /// <summary>The address of the package sound to play (sound keyframes).</summary>
    public string sound = "";
    public float volume = 1f;
    public string label = "";
    internal GObject? target;
    internal TransitionHook? hook;

    public bool isTween => duration > 0;
}

/// <summary>
/// Keyframed animation of a component's children (position, size, scale, pivot, alpha, rotation, colour,
/// visibility, sounds), played a number of times after a delay on the UI's tweens, with a completion callback.
/// </summary>
public sealed class Transition
{
    readonly List<TransitionItem> _items = [];
    GTweener? _driver;
    PlayCompleteCallback? _onComplete;
    float _lastTime = -1;
    bool _prepared;

    public Transition(GComponent owner, string name = "")
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        this.name = name ?? "";
    }

    public string name { get; set; }
    public GComponent owner { get; }
    public IReadOnlyList<TransitionItem> items => _items;

    public bool autoPlay { get; set; }
    /// <summary>Times an automatic play repeats (-1: for ever).</summary>
    public int autoPlayTimes { get; set; } = 1;
    public float autoPlayDelay { get; set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>Plays on real time, unaffected by the engine's time scale.</summary>
    public bool ignoreEngineTimeScale { get; set; }

    public bool playing => _driver is { allCompleted: false };

    /// <summary>Time of the last keyframe's end.</summary>
    public float totalDuration
    {
        get
        {
            float total = 0;
            foreach (var item in _items) total = MathF.Max(total, item.time + item.duration);
            return total;
        }
    }

    public void AddItem(TransitionItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _items.Add(item);
        _prepared = false;
    }

    public void Play() => Play(1, 0, null);

    public void Play(PlayCompleteCallback? onComplete) => Play(1, 0, onComplete);

    /// <summary>Plays <paramref name="times"/> times (-1: until stopped) after <paramref name="delay"/> seconds.</summary>
    public void Play(int times, float delay, PlayCompleteCallback? onComplete)
    {
        if (times == 0) throw new ArgumentOutOfRangeException(nameof(times), times, $"Transition '{name}' of {owner}: play at least once, or -1 for ever.");
        Stop(setToComplete: true, processCallback: false);
        Prepare();
        _onComplete = onComplete;
        _lastTime = -1;
        float total = totalDuration;
        _driver = GTween.To(0, total, total)
            .SetEase(EaseType.Linear)
            .SetDelay(delay)
            .SetRepeat(times < 0 ? -1 : times - 1)
            .SetTimeScale(timeScale)
            .SetIgnoreEngineTimeScale(ignoreEngineTimeScale)
            .SetTarget(this)
            .OnStart(OnStart)
            .OnUpdate(OnUpdate)
            .OnComplete(OnComplete);
    }

    /// <summary>Stops playing; by default every keyframe is applied to its end, without the completion callback.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        var driver = _driver;
        if (driver is null) return;
        _driver = null;
        bool wasPlaying = !driver.allCompleted;
        driver.Kill();
        if (!wasPlaying) return;
        if (setToComplete) ApplyAt(totalDuration, fireEvents: false);
        var callback = _onComplete;
        _onComplete = null;
        if (processCallback) callback?.Invoke();
    }

    public void SetPaused(bool paused) => _driver?.SetPaused(paused);

    /// <summary>Calls <paramref name="callback"/> each time play passes the keyframe labelled <paramref name="label"/>.</summary>
    public void SetHook(string label, TransitionHook? callback)
    {
        bool found = false;
        foreach (var item in _items)
            if (item.label == label)
            {
                item.hook = callback;
                found = true;
            }
        if (!found) throw new ArgumentException($"Transition '{name}' of {owner} has no keyframe labelled '{label}'.", nameof(label));
    }

    void Prepare()
    {
        if (_prepared) return;
        foreach (var item in _items)
        {
            item.target = item.targetId.Length == 0 ? owner : owner.GetChildById(item.targetId) ?? owner.GetChild(item.targetId);
            if (item.target is null)
                Log.Warning($"Transition '{name}' of {owner}: no child '{item.targetId}'; its keyframe at {item.time} s is skipped.");
        }
        // Keyframes of one property are read in time order.
        _items.Sort(static (a, b) => a.time.CompareTo(b.time));
        _prepared = true;
    }

    void OnStart() => ApplyAt(0, fireEvents: true);

    void OnUpdate(GTweener driver) => ApplyAt(driver.value.x, fireEvents: true);

    void OnComplete()
    {
        _driver = null;
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }

    /// <summary>Sets every animated property to its value at <paramref name="t"/> seconds.</summary>
    void ApplyAt(float t, bool fireEvents)
    {
        // Frame times add up with rounding: a keyframe a hair ahead is due.
        float due = t + 1e-4f;
        if (due < _lastTime) _lastTime = -1; // a new round began
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var target = item.target;
            if (item.time > due) continue;
            if (fireEvents && item.time > _lastTime)
            {
                item.hook?.Invoke();
                if (item.type == TransitionActionType.Sound && item.sound.Length > 0) GRoot.inst.PlaySound(item.sound, item.volume);
            }
            if (target is null || item.type == TransitionActionType.Sound || IsOverridden(i, due)) continue;
            Vector4 v = item.value;
            if (item.isTween)
            {
                float ratio = EaseManager.Evaluate(item.easeType, MathF.Min(t - item.time, item.duration), item.duration);
                v = Vector4.Lerp(item.value, item.endValue, ratio);
            }
            Set(target, item.type, v);
        }
        _lastTime = due;
    }


    /// <summary>True when a later keyframe of the same target and property has already begun.</summary>
    bool IsOverridden(int index, float t)
    {
        var item = _items[index];
        for (int j = index + 1; j < _items.Count; j++)
        {
            var later = _items[j];
            if (later.time > t) break;
            if (ReferenceEquals(later.target, item.target) && later.type == item.type) return true;
        }
        return false;
    }

    static void Set(GObject target, TransitionActionType type, Vector4 v)
    {
        switch (type)
        {
            case TransitionActionType.XY: target.SetXY(v.X, v.Y); break;
            case TransitionActionType.Size: target.SetSize(v.X, v.Y); break;
            case TransitionActionType.Scale: target.SetScale(v.X, v.Y); break;
            case TransitionActionType.Pivot: target.SetPivot(v.X, v.Y, target.pivotAsAnchor); break;
            case TransitionActionType.Alpha: target.alpha = v.X; break;
            case TransitionActionType.Rotation: target.rotation = v.X; break;
            case TransitionActionType.Color:
                if (target is IColorGear c) c.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TransitionActionType.Visible: target.visible = v.X != 0; break;
        }
    }

    internal void OnOwnerAddedToStage()
    {
        if (autoPlay && !playing) Play(autoPlayTimes, autoPlayDelay, null);
    }

    internal void OnOwnerRemovedFromStage()
    {
        if (autoPlay) Stop(setToComplete: false);
    }

    public void Dispose()
    {
        _driver?.Kill();
        _driver = null;
        _onComplete = null;
    }

    public override string ToString() => $"Transition '{name}' of {owner}";
}
