using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// Which clip an armature plays and how far it is. A clip plays a number of passes (its play times), then
/// stays on its last frame and counts as completed. Events, in time order within a frame: the frame events
/// a pass crosses, "loopComplete" at the end of every pass that another follows, "complete" at the end of
/// the last one. Time advances by frame time × <see cref="TimeScale"/> × the play's speed.
/// </summary>
public sealed class ArmatureAnimation
{
    readonly Armature _armature;
    HashSet<string>? _warned;
    int _generation;
    float _timeScale = 1f;

    internal ArmatureAnimation(Armature armature) => _armature = armature;

    public ArmatureClip? CurrentClip { get; private set; }
    /// <summary>The name of the clip last played, or empty.</summary>
    public string LastAnimationName => CurrentClip?.Name ?? "";
    /// <summary>Seconds into the current pass.</summary>
    public float CurrentTime { get; private set; }
    /// <summary>Passes to play: 0 for ever.</summary>
    public int PlayTimes { get; private set; }
    public int CompletedPasses { get; private set; }
    /// <summary>Speed of the current play.</summary>
    public float Speed { get; private set; } = 1f;
    public bool IsPlaying => CurrentClip != null && !IsCompleted && !IsStopped;
    public bool IsStopped { get; private set; }
    /// <summary>True once the clip played has run all its passes (never for one that loops for ever).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Multiplies the speed of every play of this armature.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 1f;
    }

    /// <summary>Clip name → duration in seconds, for every clip of the armature's data.</summary>
    public IReadOnlyDictionary<string, float> Durations => _armature.Data?.Durations ?? Empty;

    static readonly IReadOnlyDictionary<string, float> Empty = new Dictionary<string, float>();

    public bool HasAnimation(string name) => _armature.Data?.GetClip(name) != null;

    /// <summary>
    /// Plays a clip from its start. <paramref name="playTimes"/> −1 takes the clip's own, 0 loops for ever.
    /// A speed that is not a finite number ≥ 0 plays at 1. An unknown clip is warned about once per clip
    /// and the armature stays on what it was playing.
    /// </summary>
    public bool Play(string name, int playTimes = -1, float speed = 1f)
    {
        var data = _armature.Data;
        var clip = data?.GetClip(name);
        if (clip is null)
        {
            if ((_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
                Log.Warning(data is null
                    ? $"{_armature}: cannot play '{name}': the armature has no data."
                    : $"{_armature}: armature '{data.Name}' has no clip '{name}'; it keeps playing '{LastAnimationName}'.");
            return false;
        }
        CurrentClip = clip;
        PlayTimes = playTimes < 0 ? clip.PlayTimes : playTimes;
        Speed = float.IsFinite(speed) && speed >= 0 ? speed : 1f;
        CurrentTime = 0;
        CompletedPasses = 0;
        IsCompleted = false;
        IsStopped = false;
        _generation++;
        _armature.ClipChanged();
        return true;
    }

    /// <summary>Forgets the clip (the armature got other data).</summary>
    internal void Clear()
    {
        CurrentClip = null;
        CurrentTime = 0;
        CompletedPasses = 0;
        IsCompleted = false;
        IsStopped = false;
        _generation++;
    }

    /// <summary>Holds the current clip where it is.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Lets a stopped clip go on.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds of frame time and raises what it crosses.</summary>
    internal void Advance(float deltaTime)
    {
        var clip = CurrentClip;
        if (clip is null || IsCompleted || IsStopped) return;
        float step = deltaTime * _timeScale * Speed;
        if (!(step > 0)) return;
        int generation = _generation;
        float duration = clip.Duration;
        float t = CurrentTime, end = t + step;
        while (true)
        {
            if (end < duration)
            {
                RaiseFrameEvents(clip, t, end, includeEnd: false);
                if (generation == _generation) CurrentTime = end;
                return;
            }
            RaiseFrameEvents(clip, t, duration, includeEnd: true);
            if (generation != _generation) return;
            CurrentTime = duration;
            CompletedPasses++;
            if (PlayTimes > 0 && CompletedPasses >= PlayTimes)
            {
                IsCompleted = true;
                _armature.Raise(ArmatureEvent.Complete, clip.Name, "");
                return;
            }
            _armature.Raise(ArmatureEvent.LoopComplete, clip.Name, "");
            if (generation != _generation) return;
            end -= duration;
            t = 0;
            CurrentTime = 0;
        }
    }

    /// <summary>Events with from ≤ time &lt; to (≤ to at the end of a pass).</summary>
    void RaiseFrameEvents(ArmatureClip clip, float from, float to, bool includeEnd)
    {
        var events = clip.EventArray;
        if (events.Length == 0) return;
        int generation = _generation;
        for (int i = 0; i < events.Length; i++)
        {
            float at = events[i].Time;
            if (at < from) continue;
            if (at > to || (at == to && !includeEnd)) break;
            // Listeners see the clip at the event's own time.
            CurrentTime = at;
            _armature.Raise(ArmatureEvent.FrameEvent, clip.Name, events[i].Name);
            if (generation != _generation) return;
        }
    }
}
